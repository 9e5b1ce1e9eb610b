using System.Text;

namespace Ludo.Protocol;

/// <summary>Makes peer-supplied text safe for one log line.</summary>
public static class LogText
{
    private const int MaxLength = 64;

    /// <summary>A phone number or e-mail for a log line: only its first two and last two characters.</summary>
    public static string Masked(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "\"\"";
        if (text.Length <= 4)
            return "\"****\"";
        return Clip(string.Concat(text.AsSpan(0, 2), new string('*', Math.Min(text.Length - 4, 16)), text.AsSpan(text.Length - 2)));
    }

    /// <summary>At most 64 characters, control characters escaped, so a peer cannot forge or flood log lines.</summary>
    public static string Clip(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "\"\"";
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength) + 8);
        sb.Append('"');
        foreach (var c in text.AsSpan(0, Math.Min(text.Length, MaxLength)))
        {
            if (char.IsControl(c) || char.IsSurrogate(c))
                sb.Append($"\\u{(int)c:x4}");
            else
                sb.Append(c);
        }
        sb.Append('"');
        if (text.Length > MaxLength)
            sb.Append($"…({text.Length} chars)");
        return sb.ToString();
    }
}
