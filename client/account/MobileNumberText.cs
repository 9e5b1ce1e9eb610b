namespace Ludo.Client.Account;

/// <summary>What the number field keeps of what was typed or pasted: digits only, at most ten, a pasted country code or trunk zero dropped.</summary>
public static class MobileNumberText
{
    public const int Digits = 10;

    public static string Normalise(string typed)
    {
        var digits = new string(typed.Where(char.IsAsciiDigit).ToArray());
        // "+91 98765 43210" and "098765 43210" are how numbers are written and copied in India.
        if (digits.Length == Digits + 2 && digits.StartsWith("91", StringComparison.Ordinal))
            digits = digits[2..];
        else if (digits.Length == Digits + 1 && digits[0] == '0')
            digits = digits[1..];
        return digits.Length > Digits ? digits[..Digits] : digits;
    }
}
