using System.Text.RegularExpressions;

namespace Ludo.Protocol;

/// <summary>
/// The formats of payout and identity details, matched against the whole text (ASCII classes only). The client checks
/// with these before sending and the server again on arrival, so the two cannot disagree about a valid value.
/// </summary>
public static partial class PayoutPatterns
{
    public static bool IsUpiId(string text) => Upi().IsMatch(text);

    public static bool IsPaytmNumber(string text) => Paytm().IsMatch(text);

    public static bool IsAccountHolderName(string text) => HolderName().IsMatch(text);

    public static bool IsAccountNumber(string text) => AccountNumber().IsMatch(text);

    public static bool IsIfscCode(string text) => Ifsc().IsMatch(text);

    public static bool IsPan(string text) => Pan().IsMatch(text);

    public static bool IsAadhaar(string text) => Aadhaar().IsMatch(text);

    /// <summary>A 10-digit mobile number, the key of a phone account.</summary>
    public static bool IsMobileNumber(string text) => Mobile().IsMatch(text);

    // \z rather than $: a trailing line break must not pass.
    [GeneratedRegex(@"^[A-Za-z0-9_.\-]{2,256}@[a-zA-Z]{2,64}\z", RegexOptions.CultureInvariant)]
    private static partial Regex Upi();

    [GeneratedRegex(@"^[6-9][0-9]{9}\z", RegexOptions.CultureInvariant)]
    private static partial Regex Paytm();

    // Letters, spaces and tabs: \s would also let a line break (or a no-break space) into a stored name.
    [GeneratedRegex(@"^[A-Za-z \t]{2,50}\z", RegexOptions.CultureInvariant)]
    private static partial Regex HolderName();

    [GeneratedRegex(@"^[0-9]{9,18}\z", RegexOptions.CultureInvariant)]
    private static partial Regex AccountNumber();

    [GeneratedRegex(@"^[A-Z]{4}0[0-9]{6}\z", RegexOptions.CultureInvariant)]
    private static partial Regex Ifsc();

    [GeneratedRegex(@"^[A-Z]{5}[0-9]{4}[A-Z]\z", RegexOptions.CultureInvariant)]
    private static partial Regex Pan();

    [GeneratedRegex(@"^[0-9]{12}\z", RegexOptions.CultureInvariant)]
    private static partial Regex Aadhaar();

    [GeneratedRegex(@"^[0-9]{10}\z", RegexOptions.CultureInvariant)]
    private static partial Regex Mobile();
}
