using System.Text.RegularExpressions;

namespace Ludo.Client.Wallet;

/// <summary>
/// Takes secrets out of a diagnostic line before it is written: values of keys, salts, codes, hashes, identity
/// numbers and identity documents' personal data in JSON, forms and queries, and every run of eight or more digits
/// but its last two.
/// </summary>
public static partial class LogRedaction
{
    public const string Hidden = "***";

    public static string Clean(string? line)
    {
        if (string.IsNullOrEmpty(line))
            return "";
        var text = JsonSecret().Replace(line, m => m.Groups["head"].Value + Hidden + "\"");
        text = FormSecret().Replace(text, m => m.Groups["head"].Value + Hidden);
        return LongNumber().Replace(text, m => new string('*', m.Length - 2) + m.Value[^2..]);
    }

    /// <summary>Whether a header or field name is one whose value never goes into a line.</summary>
    public static bool IsSecretName(string name) => SecretName().IsMatch(name);

    private const string Names = @"[A-Za-z_-]*(?:key|salt|otp|code|hash|secret|token|password|passwd|auth|aadha?r|uid|pan|signature|dob|birth|address|doc_face|doc_content|full_name)[A-Za-z_-]*";

    [GeneratedRegex("(?<head>\"" + Names + "\"\\s*:\\s*\")(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase)]
    private static partial Regex JsonSecret();

    [GeneratedRegex("(?<head>(?:^|[?&\\s])" + Names + "=)[^&\\s]*", RegexOptions.IgnoreCase)]
    private static partial Regex FormSecret();

    [GeneratedRegex("^" + Names + "$", RegexOptions.IgnoreCase)]
    private static partial Regex SecretName();

    [GeneratedRegex("\\d{8,}")]
    private static partial Regex LongNumber();
}
