/*
 * Turns tagged text into a flat list of runs, each with one size, one weight and a flag saying
 * whether a line ends after it. Parse scans once from left to right, gathering characters in a
 * buffer. TryApplyTag flushes that buffer before it changes the size stack or the bold depth, so
 * text already gathered keeps the style it was written under. Text lays out the runs, and Plain
 * joins them again without their styles.
 */
using System.Globalization;
using System.Text;

namespace Ludo.Platform.Scene;

/// <summary>
/// Reads the rich-text subset the game writes: &lt;size=N&gt;…&lt;/size&gt;, &lt;b&gt;…&lt;/b&gt;, line breaks ("\n" or &lt;br&gt;).
/// Anything else, including a malformed tag, is shown as written.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, float baseSize)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
            return runs;
        var sizes = new Stack<float>();
        var bold = 0;
        var buffer = new StringBuilder();
        float Size() => sizes.Count > 0 ? sizes.Peek() : baseSize;
        void Flush(bool lineBreak)
        {
            // An empty buffer still yields a run at a line break, which keeps blank lines:
            // "a\n\nb" gives "a" with a break, "" with a break, then "b".
            if (buffer.Length > 0 || lineBreak)
                runs.Add(new TextRun(buffer.ToString(), Size(), bold > 0, lineBreak));
            buffer.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                Flush(true);
                i++;
                continue;
            }
            // Dropped, so "\r\n" makes a single break.
            if (c == '\r')
            {
                i++;
                continue;
            }
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApplyTag(tag, sizes, ref bold, baseSize, out var isBreak, Flush))
                    {
                        if (isBreak)
                            Flush(true);
                        i = close + 1;
                        continue;
                    }
                }
            }
            // An unclosed or unknown tag adds just its '<' and the scan resumes at the next
            // character, so in "<x<b>" the "<b>" still takes effect.
            buffer.Append(c);
            i++;
        }
        Flush(false);
        return runs;
    }

    /// <summary>The text without its tags, as a reader would see it.</summary>
    public static string Plain(string? text, float baseSize = 20)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text, baseSize))
        {
            sb.Append(run.Text);
            if (run.LineBreak)
                sb.Append('\n');
        }
        return sb.ToString();
    }

    private static bool TryApplyTag(string tag, Stack<float> sizes, ref int bold, float baseSize, out bool isBreak, Action<bool> flush)
    {
        isBreak = false;
        switch (tag)
        {
            case "b":
                flush(false);
                bold++;
                return true;
            case "/b":
                flush(false);
                // Bold is a depth, so nested tags need as many closings; the floor of 0 keeps a
                // stray closing tag from cancelling a later "<b>".
                bold = Math.Max(0, bold - 1);
                return true;
            case "/size":
                flush(false);
                if (sizes.Count > 0)
                    sizes.Pop();
                return true;
            case "br":
            case "br/":
            case "br /":
                isBreak = true;
                return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            var value = tag[5..].Trim('"', '\'');
            var percent = value.EndsWith('%');
            if (float.TryParse(percent ? value[..^1] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 && n < 1000)
            {
                flush(false);
                // A percentage is taken of baseSize, not of the enclosing size: with baseSize 24,
                // "size=150%" pushes 36 at any nesting.
                sizes.Push(percent ? baseSize * n / 100f : n);
                return true;
            }
        }
        return false;
    }
}
