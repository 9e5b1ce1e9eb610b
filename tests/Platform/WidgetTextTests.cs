/*
 * Checks what text widgets make of their input: the rich-text subset, the typing rules of
 * InputField, and the layout a Text keeps between draws. The first two are tested by calling the
 * parser and the field directly. The layout test draws through TextCalls, which records each
 * DrawText, so two widgets count as equal when their recorded calls are.
 */
using System.Numerics;
using Ludo.Platform.Graphics;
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
        // Size and weight end separately: "c" follows the closing b tag but is still inside the
        // size tag, so it keeps 40, and "d" falls back to the base size of 20.
        var runs = RichText.Parse("a<size=40><b>B</b>c</size>d", 20);
        Assert.Equal([("a", 20f, false), ("B", 40f, true), ("c", 40f, false), ("d", 20f, false)],
            runs.Select(r => (r.Text, r.Size, r.Bold)).ToArray());
    }

    /// <summary>
    /// The limit counts the characters kept, not those typed: the first case filters to
    /// 987654321099 and is then cut to ten digits. A limit of 0 sets no bound, and a decimal keeps
    /// only its first point.
    /// </summary>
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
        // The caret moves from 4 to 2, the paste drops the line break and gives "abXYcd" with the
        // caret at 4, and the backspace takes the Y and leaves it at 3.
        field.Paste("XY\r\n");
        field.Backspace();
        Assert.Equal("abXcd", field.Text);
        Assert.Equal(3, field.Caret);
        // Each edit reports the whole text once, and moving the caret reports nothing.
        Assert.Equal(["abcd", "abXYcd", "abXcd"], changes);
        Assert.Equal("•••••", new InputField("p") { ContentType = ContentType.Password, Text = "abXcd" }.DisplayText);
    }

    [Fact]
    public void Text_LaidOutOnce_DrawsWhatAFreshTextDraws_AfterEachChange()
    {
        var text = new Text("t", "<b>Winner</b> takes the whole pot today", 24, width: 300, height: 200);
        // The changes pile up on the same widget. The first does nothing, so the starting layout
        // is checked too; a kept layout that missed one of the later changes would draw old lines.
        var changes = new Action<Text>[]
        {
            _ => { },
            t => t.Content = "Second prize is half",
            t => t.Size = new Vector2(120, 200),
            t => t.FontSize = 36,
            t => t.Bold = true,
            t => t.Wrap = false,
            t => (t.BestFit, t.Wrap) = (true, true),
            t => t.Colour = Rgba.Hex("#FF0000"),
        };
        // Never drawn itself: it only carries the current property values, from which a new Text
        // is built at each step.
        var fresh = new Text("f", "<b>Winner</b> takes the whole pot today", 24, width: 300, height: 200);
        // One renderer throughout, as in the app, so the laid-out lines are kept between draws.
        var renderer = new TextCalls();
        foreach (var change in changes)
        {
            change(text);
            change(fresh);
            var drawn = Drawn(text, renderer);
            Assert.Equal(Drawn(new Text("g", fresh.Content, fresh.FontSize, fresh.Colour, fresh.Size.X, fresh.Size.Y)
                { Bold = fresh.Bold, Wrap = fresh.Wrap, BestFit = fresh.BestFit }, renderer), drawn);
            // Draws again with nothing changed, so lines kept from the last draw must come out the
            // same.
            Assert.Equal(drawn, Drawn(text, renderer));
        }
    }

    private static List<(string, Vector2, float, bool, Rgba)> Drawn(Text text, TextCalls renderer)
    {
        renderer.Calls.Clear();
        text.DrawSelf(renderer, 1f);
        // Hands back a copy, because the next draw clears the shared list and would empty an
        // earlier result.
        return [.. renderer.Calls];
    }

    // Measures as the null renderer does and keeps each line of text drawn.
    private sealed class TextCalls : IRenderer
    {
        private readonly NullRenderer measure = new();

        public List<(string, Vector2, float, bool, Rgba)> Calls { get; } = [];

        public void DrawText(string text, Vector2 position, in TextStyle style) => Calls.Add((text, position, style.Size, style.Bold, style.Colour));

        public Vector2 MeasureText(string text, in TextStyle style) => measure.MeasureText(text, style);

        /// <summary>
        /// The calls from here on do nothing, as only text is compared.
        /// </summary>
        public void PushTransform(in Matrix3x2 transform) { }

        public void PopTransform() { }

        public void PushClip(RectF canvasRect) { }

        public void PopClip() { }

        public void FillRect(RectF rect, Rgba colour, float cornerRadius = 0) { }

        public void StrokeRect(RectF rect, Rgba colour, float thickness, float cornerRadius = 0) { }

        public void FillCircle(Vector2 centre, float radius, Rgba colour) { }

        public void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Rgba colour) { }

        public void DrawSprite(Sprite sprite, RectF dest, Rgba tint) { }

        public void DrawSpriteRadial(Sprite sprite, RectF dest, Rgba tint, float fill) { }
    }
}
