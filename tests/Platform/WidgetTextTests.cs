using Ludo.Platform.Scene;

namespace Ludo.Tests.Platform;

public class WidgetTextTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>Win</b> ₹10", "Win ₹10")]
    [InlineData("<size=40>Big</size>\nsmall", "Big\nsmall")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("2 < 3 and <unknown> tags", "2 < 3 and <unknown> tags")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<b>never closed", "never closed")]
    public void RichText_ReadsTheSubset_AndShowsAnythingElseAsWritten(string input, string plain)
    {
        Assert.Equal(plain, RichText.Plain(input));
    }

    [Fact]
    public void RichText_CarriesSizeAndWeightPerRun()
    {
        var runs = RichText.Parse("a<size=40><b>B</b>c</size>d", 20);
        Assert.Equal([("a", 20f, false), ("B", 40f, true), ("c", 40f, false), ("d", 20f, false)],
            runs.Select(r => (r.Text, r.Size, r.Bold)).ToArray());
    }

    [Theory]
    [InlineData(ContentType.IntegerNumber, 10, "98 765-43210x99", "9876543210")]
    [InlineData(ContentType.Pin, 4, "12a345", "1234")]
    [InlineData(ContentType.DecimalNumber, 0, "10.5.5", "10.55")]
    [InlineData(ContentType.Alphanumeric, 0, "ab-12 CD", "ab12CD")]
    [InlineData(ContentType.Standard, 5, "hello world", "hello")]
    public void InputField_FiltersTypingByContentType_AndLimit(ContentType type, int limit, string typed, string expected)
    {
        var field = new InputField("f") { ContentType = type, CharacterLimit = limit };
        field.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void InputField_PasteBackspaceAndCaret_EditInPlace()
    {
        var field = new InputField("f") { CharacterLimit = 10 };
        var changes = new List<string>();
        field.AddValueChangedListener(changes.Add);
        field.Type("abcd");
        field.MoveCaret(-2);
        field.Paste("XY\r\n");
        field.Backspace();
        Assert.Equal("abXcd", field.Text);
        Assert.Equal(3, field.Caret);
        Assert.Equal(["abcd", "abXYcd", "abXcd"], changes);
        Assert.Equal("•••••", new InputField("p") { ContentType = ContentType.Password, Text = "abXcd" }.DisplayText);
    }
}
