using System.Globalization;
using Ludo.Platform.Scene;

namespace Ludo.Client.Shell;

/// <summary>
/// A text the server wrote, cut to what its widget can show before the widget lays it out: a name, a score or a
/// notice of a megabyte would otherwise be measured and drawn whole every frame, far outside its panel. The cut
/// falls between graphemes and ends in an ellipsis; a text that fits is left as it is.
/// </summary>
public static class ServerText
{
    public const string Ellipsis = "…";

    /// <summary>The most characters any widget is given, however large its box.</summary>
    public const int MaxChars = 2000;

    // The fonts' mean advance and line height in font sizes (the headless renderer's too): a box holds
    // width / (size × advance) characters a line and height / (size × line height) lines.
    private const float Advance = 0.55f;
    private const float LineHeight = 1.2f;

    // A centred text of a wrapping box may run a line over and a line under it, as the screens' own texts do.
    private const int SpillLines = 2;

    /// <summary>Puts <paramref name="text"/> on <paramref name="widget"/>, cut to the widget's box.</summary>
    public static void Show(Text widget, string? text) => widget.Content = Fit(widget, text);

    /// <summary><paramref name="text"/> cut to what <paramref name="widget"/> shows in its box, shown as written.</summary>
    public static string Fit(Text widget, string? text)
    {
        var (columns, lines) = Room(widget);
        return AsWritten(Cut(text, columns, lines));
    }

    /// <summary>
    /// The text with the widgets' own markup made inert: a server's "&lt;size=999&gt;" would otherwise draw a name
    /// a thousand points high. The opening bracket of each such tag becomes a '‹', which the fonts carry.
    /// </summary>
    public static string AsWritten(string text)
    {
        if (!text.Contains('<'))
            return text;
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (chars[i] != '<')
                continue;
            var close = text.IndexOf('>', i + 1);
            if (close < 0)
                break;
            var tag = text.AsSpan(i + 1, close - i - 1);
            if (tag is "b" or "/b" or "/size" or "br" or "br/" or "br /" || tag.StartsWith("size=", StringComparison.Ordinal))
                chars[i] = '‹';
        }
        return new string(chars);
    }

    /// <summary>Characters a line and lines the widget's box holds, with a line over and under it when it wraps; one that shrinks its font to fit may halve it, and holds that much more.</summary>
    public static (int Columns, int Lines) Room(Text widget)
    {
        var size = Math.Max(widget.FontSize, 1f) * (widget.BestFit ? 0.5f : 1f);
        // A box made for a whole number of characters or lines holds them, rounding aside.
        var columns = Math.Max(1, (int)(widget.Size.X / (size * Advance) + 0.001f));
        var lines = widget.Wrap ? Math.Max(1, (int)(widget.Size.Y / (size * LineHeight) + 0.001f)) + SpillLines : 1;
        return (columns, lines);
    }

    /// <summary>
    /// <paramref name="text"/> cut to <paramref name="lines"/> lines of <paramref name="columns"/> characters (a line
    /// break ends a line), and to <see cref="MaxChars"/>; a cut text ends in the ellipsis, which takes one place.
    /// A word longer than a line ends the text there: the layout breaks lines only between words.
    /// </summary>
    public static string Cut(string? text, int columns, int lines)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        columns = Math.Max(1, columns);
        var room = Math.Min((long)columns * Math.Max(1, lines), MaxChars);
        long used = 0;
        var word = 0;
        var end = 0;
        // Where the text is cut if it must be: the last grapheme that still leaves the ellipsis its place.
        var cutAt = 0;
        while (end < text.Length)
        {
            var length = StringInfo.GetNextTextElementLength(text, end);
            var breaks = text[end] is '\n' or '\r';
            // A line break takes what is left of its line; anything else one place.
            var take = breaks ? columns - used % columns : 1;
            word = breaks || text[end] == ' ' ? 0 : word + 1;
            if (used + take > room || word > columns)
                return text[..cutAt].TrimEnd() + Ellipsis;
            used += take;
            end += length;
            if (used < room && word < columns)
                cutAt = end;
        }
        return text;
    }
}
