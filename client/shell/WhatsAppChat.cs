namespace Ludo.Client.Shell;

/// <summary>Click-to-chat addresses for a phone number written any way it is written in India.</summary>
public static class WhatsAppChat
{
    /// <summary>
    /// The send link for <paramref name="phone"/>: only its digits are kept, and a number written with the country
    /// code ("+91 90000 00000", "(+91)9000000000", "919000000000") or a leading 0 is not given a second code.
    /// </summary>
    public static string Link(string webAddress, string phone, string text)
    {
        var digits = new string([.. phone.Where(char.IsAsciiDigit)]);
        if (digits.Length == 12 && digits.StartsWith("91", StringComparison.Ordinal))
            digits = digits[2..];
        else if (digits.Length == 11 && digits[0] == '0')
            digits = digits[1..];
        return $"{webAddress.TrimEnd('/')}/send?phone=91{digits}&text={Uri.EscapeDataString(text)}";
    }
}
