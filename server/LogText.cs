using System.Text;

namespace Ludo.Server;

/// <summary>Makes peer-supplied text safe for one log line.</summary>
internal static class LogText
{
    private const int MaxLength = 64;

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
