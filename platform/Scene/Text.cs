/*
 * Lays out rich text as lines of measured pieces and draws them aligned in the node's box.
 * DrawSelf asks Lines for the layout, which is kept until its LayoutKey changes, since measuring
 * every word each frame would be costly. Layout takes the runs from RichText, splits them into
 * words and spaces, and fills one Line after another; Close fixes a line's height and must come
 * before the line is drawn. With BestFit, Lines repeats the layout at smaller scales.
 */
using System.Numerics;
using Ludo.Platform.Graphics;

namespace Ludo.Platform.Scene;

/// <summary>A text box: rich-text subset, word wrap inside its width, aligned in its box.</summary>
public class Text : Node
{
    private string content;
    /// <summary>
    /// A finished list is replaced, not edited, so a copy made by MemberwiseClone can share it
    /// until its own key differs.
    /// </summary>
    private List<Line>? laidOut;
    private LayoutKey layoutKey;

    public Text(string name, string content = "", float size = 24, Rgba? colour = null, float width = 200, float height = 40)
        : base(name, width, height)
    {
        this.content = content;
        FontSize = size;
        Colour = colour ?? Rgba.White;
    }

    public string Content
    {
        get => content;
        // Null becomes "", because DrawSelf and the parser's callers read the length or text
        // directly. The layout needs no reset here, as the content is part of its key.
        set
        {
            EnsureOwnerThread();
            content = value ?? "";
        }
    }

    public float FontSize { get; set; }

    public Rgba Colour { get; set; }

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the font, down to half, until the text fits its box.</summary>
    public bool BestFit { get; set; }

    protected internal override void DrawSelf(IRenderer renderer, float alpha)
    {
        if (content.Length == 0)
            return;
        var lines = Lines(renderer);
        var total = Height(lines);
        var y = Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => Size.Y - total,
            _ => (Size.Y - total) / 2,
        };
        foreach (var line in lines)
        {
            var x = Align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => Size.X - line.Width,
                _ => (Size.X - line.Width) / 2,
            };
            foreach (var piece in line.Pieces)
            {
                var style = new TextStyle(piece.Size, Colour.Fade(alpha), piece.Bold || Bold);
                renderer.DrawText(piece.Text, new Vector2(x, y + line.Height - piece.LineHeight), style);
                x += piece.Width;
            }
            y += line.Height;
        }
    }

    // A loop, not Sum: drawn every frame, and LINQ over a list boxes its enumerator.
    private static float Height(List<Line> lines)
    {
        var total = 0f;
        foreach (var line in lines)
            total += line.Height;
        return total;
    }

    // Laid out again only when something that moves a word changes; colour and fading are applied as it draws.
    private List<Line> Lines(IRenderer renderer)
    {
        // Whatever affects measuring or wrapping has to be in this key, or a change to it would
        // leave the old layout on screen.
        var key = new LayoutKey(content, FontSize, Bold, Wrap, BestFit, Size, renderer);
        if (laidOut is not null && key == layoutKey)
            return laidOut;
        var scale = 1f;
        var lines = Layout(renderer, scale);
        if (BestFit)
        {
            // Each step lowers the scale by 0.1 and lays everything out again, because smaller
            // words also wrap differently. Text that still does not fit at about half size is
            // drawn overflowing. The 0.5 added to the width tolerates small measuring differences.
            while (scale > 0.5f && (Height(lines) > Size.Y || lines.Any(l => l.Width > Size.X + 0.5f)))
            {
                scale -= 0.1f;
                lines = Layout(renderer, scale);
            }
        }
        (laidOut, layoutKey) = (lines, key);
        return lines;
    }

    private List<Line> Layout(IRenderer renderer, float scale)
    {
        var lines = new List<Line>();
        var current = new Line();
        var baseSize = FontSize * scale;
        // Parsed at the full FontSize and scaled afterwards, so sizes fixed by a tag shrink along
        // with the rest.
        foreach (var run in RichText.Parse(content, FontSize))
        {
            var size = run.Size * scale;
            var style = new TextStyle(size, Colour, run.Bold || Bold);
            foreach (var word in SplitKeepingSpaces(run.Text))
            {
                var m = renderer.MeasureText(word, style);
                // With a box 100 wide and 80 used, a word of 30 starts a new line. A word wider
                // than the box stays whole on a line of its own, and a space never causes a wrap,
                // since Close trims it from the end.
                if (Wrap && current.Width + m.X > Size.X && current.Pieces.Count > 0 && !string.IsNullOrWhiteSpace(word))
                {
                    lines.Add(current.Close(baseSize, renderer));
                    current = new Line();
                    if (word == " ")
                        continue;
                }
                current.Add(new Piece(word, size, run.Bold || Bold, m.X, m.Y));
            }
            if (run.LineBreak)
            {
                lines.Add(current.Close(size, renderer));
                current = new Line();
            }
        }
        // Text that ends in a line break leaves nothing here, so it gains no extra empty line.
        if (current.Pieces.Count > 0)
            lines.Add(current.Close(baseSize, renderer));
        return lines;
    }

    /// <summary>
    /// Each space comes out as its own piece, so "a  b" gives "a", " ", " ", "b"; this keeps
    /// repeated spaces and lets Close drop the trailing ones.
    /// </summary>
    private static IEnumerable<string> SplitKeepingSpaces(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ')
                continue;
            if (i > start)
                yield return text[start..i];
            yield return " ";
            start = i + 1;
        }
        if (start < text.Length)
            yield return text[start..];
    }

    private readonly record struct LayoutKey(string Content, float FontSize, bool Bold, bool Wrap, bool BestFit, Vector2 Size, IRenderer Renderer);

    private readonly record struct Piece(string Text, float Size, bool Bold, float Width, float LineHeight);

    private sealed class Line
    {
        public List<Piece> Pieces { get; } = [];

        public float Width { get; private set; }

        public float Height { get; private set; }

        public void Add(Piece p)
        {
            Pieces.Add(p);
            Width += p.Width;
        }

        public Line Close(float emptyLineSize, IRenderer renderer)
        {
            // Taken before the trimming below, so a line holding only spaces keeps their height. A
            // line without pieces borrows the height of a space at the given size, which keeps
            // blank lines visible.
            Height = Pieces.Count > 0
                ? Pieces.Max(p => p.LineHeight)
                : renderer.MeasureText(" ", new TextStyle(emptyLineSize, Rgba.White)).Y;
            // Trailing blanks take no room at the end of a line.
            while (Pieces.Count > 0 && Pieces[^1].Text == " ")
            {
                Width -= Pieces[^1].Width;
                Pieces.RemoveAt(Pieces.Count - 1);
            }
            return this;
        }
    }
}
