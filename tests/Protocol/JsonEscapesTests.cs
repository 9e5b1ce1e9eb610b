/*
 * Feeds raw JSON text to JsonEscapes.MendLoneSurrogates, then one payload to each of the readers
 * InboundJson, TestObject and PayloadJson. The two theories settle which escapes change and which
 * do not; the last test shows that the readers give the mended text.
 */
using Ludo.Client.Net;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Tests.Protocol;

/// <summary>Escaped halves of a character that pair with nothing read as U+FFFD, wherever a payload is read.</summary>
public class JsonEscapesTests
{
    /// <summary>
    /// In the third case the first half meets another high half and is replaced, while the second
    /// finds its partner and stays. The last case shows that cut-off text is mended too.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"x\\ud800y\"}", "{\"a\":\"x\\ufffdy\"}")]
    [InlineData("{\"a\":\"\\uDC00\"}", "{\"a\":\"\\ufffd\"}")]
    [InlineData("{\"a\":\"\\ud800\\ud800\\udc00\"}", "{\"a\":\"\\ufffd\\ud800\\udc00\"}")]
    [InlineData("{\"a\":\"\\ud83d\"}", "{\"a\":\"\\ufffd\"}")]
    [InlineData("{\"a\":\"\\ud83d", "{\"a\":\"\\ufffd")]
    public void LoneHalves_AreReplaced(string json, string expected) => Assert.Equal(expected, JsonEscapes.MendLoneSurrogates(json));

    /// <summary>
    /// An escaped backslash before "ud800" makes it plain letters. Assert.Same demands the very
    /// same string back, not an equal copy.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":\"\\ud83d\\ude00\"}")]
    [InlineData("{\"a\":\"\\\\ud800\"}")]
    [InlineData("{\"a\":\"\\\\\\\\ud800\"}")]
    [InlineData("{\"a\":\"\\u00e9\\n\\\"\"}")]
    [InlineData("{\"a\":\"\\u12\"}")]
    [InlineData("plain")]
    [InlineData("\\")]
    public void WholeCharactersAndOtherEscapes_AreLeftAlone(string json) => Assert.Same(json, JsonEscapes.MendLoneSurrogates(json));

    [Fact]
    public void EveryReader_TakesALoneHalfAsTheReplacementCharacter()
    {
        const string json = "{\"name\":\"A\\ud800sha\",\"\\udfff\":\"k\",\"email\":\"98\\udc0076\"}";

        var payload = InboundJson.Read<Dictionary<string, string>>(json)!;
        Assert.Equal("A\uFFFDsha", payload["name"]);
        Assert.Equal("k", payload["\uFFFD"]);
        Assert.Equal("98\uFFFD76", TestObject.TryParse(json)!.email);
        Assert.Equal("A\uFFFDsha", PayloadJson.TryRead<Named>(json)!.name);
    }

    // The key as it travels.
#pragma warning disable IDE1006
    private sealed record Named(string name);
#pragma warning restore IDE1006
}
