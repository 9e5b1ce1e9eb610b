/*
 * Pins how Parser reads the array that follows a packet's digits. Parse splits an event into its
 * name and the raw text of its arguments, and throws FormatException when the text is no event
 * array. ParseData only strips the outer brackets and lets broken text through as empty.
 */
using Ludo.Client.Net;

namespace Ludo.Tests.Net;

public class ParserTests
{
    private readonly Parser parser = new();

    /// <summary>
    /// No comma after the name gives null data; a comma with nothing behind it gives empty text.
    /// </summary>
    [Theory]
    [InlineData("[\"CLICK\"]", "CLICK", null)]
    [InlineData("[\"YOU\",{\"seat\":2,\"name\":\"Asha\"}]", "YOU", "{\"seat\":2,\"name\":\"Asha\"}")]
    [InlineData("[\"a\",{}]", "a", "{}")]
    [InlineData("[\"chat\",\"hello\"]", "chat", "\"hello\"")]
    [InlineData("[\"n\",5]", "n", "5")]
    [InlineData("[\"list\",[1,[2]]]", "list", "[1,[2]]")]
    [InlineData("[\"\"]", "", null)]
    [InlineData("[\"a\",]", "a", "")]
    // Several arguments arrive as one text, joined as they were on the wire.
    [InlineData("[\"two\",1,{\"b\":2}]", "two", "1,{\"b\":2}")]
    // Names are taken as they stand: not unescaped.
    [InlineData("[\"q\\\"x\"]", "q\\\"x", null)]
    [InlineData("[\"₹ bal\",{\"cash\":\"₹10\"}]", "₹ bal", "{\"cash\":\"₹10\"}")]
    public void Parse_SplitsNameAndData(string json, string name, string? data)
    {
        var e = parser.Parse(json);
        Assert.Equal(name, e.name);
        Assert.Equal(data, e.data);
    }

    /// <summary>
    /// In the first text the comma falls inside the name, leaving a name without its closing quote.
    /// In the second it follows the name, so the later comma stays in the data.
    /// </summary>
    [Fact]
    public void Parse_NameWithComma_SplitsAtTheFirstComma()
    {
        // The server never sends such names; this pins what the client makes of one.
        Assert.Throws<FormatException>(() => parser.Parse("[\"a,b\"]"));
        var e = parser.Parse("[\"x\",\"a,b\"]");
        Assert.Equal("\"a,b\"", e.data);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[")]
    [InlineData("[\"")]
    [InlineData("[\"]")]
    [InlineData("{\"a\":1}")]
    [InlineData("[1,2]")]
    [InlineData("[\"a\",{}")]
    [InlineData("\"err\"")]
    [InlineData("-[\"f\",{}]")]
    public void Parse_RefusesWhatIsNoEventArray(string json)
    {
        Assert.Throws<FormatException>(() => parser.Parse(json));
    }

    [Theory]
    [InlineData("[\"x\"]", "\"x\"")]
    [InlineData("[\"x\",{\"ok\":true}]", "\"x\",{\"ok\":true}")]
    [InlineData("[{\"a\":1}]", "{\"a\":1}")]
    [InlineData("[]", "")]
    [InlineData("[", "")]
    [InlineData("", "")]
    public void ParseData_IsTheTextInsideTheArray(string json, string expected)
    {
        Assert.Equal(expected, parser.ParseData(json));
    }
}
