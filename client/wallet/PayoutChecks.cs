using System.Text.RegularExpressions;

namespace Ludo.Client.Wallet;

/// <summary>
/// The shapes payout details must have before they are sent. The withdrawal screen and the details editor both check
/// with these, so the two can never disagree about what a valid UPI id is.
/// </summary>
public static partial class PayoutChecks
{
    public static bool IsValidUPI(string? text) => Upi().IsMatch(text ?? "");

    public static bool IsValidPaytmNumber(string? text) => Paytm().IsMatch(text ?? "");

    public static bool ValidateAccountHolderName(string? text) => HolderName().IsMatch(text ?? "");

    public static bool ValidateAccountNumber(string? text) => AccountNumber().IsMatch(text ?? "");

    public static bool ValidateIFSCCode(string? text) => Ifsc().IsMatch(text ?? "");

    /// <summary>
    /// The first thing wrong with a set of payout details, or null when all are fine: the UPI id is required, the
    /// others only need the right shape when given. <paramref name="messages"/> holds the five texts in that order.
    /// </summary>
    public static string? FirstProblem(string upi, string paytm, string name, string account, string ifsc, IReadOnlyList<string> messages)
    {
        if (string.IsNullOrEmpty(upi) || !IsValidUPI(upi))
            return messages[0];
        if (!string.IsNullOrEmpty(paytm) && !IsValidPaytmNumber(paytm))
            return messages[1];
        if (!string.IsNullOrEmpty(name) && !ValidateAccountHolderName(name))
            return messages[2];
        if (!string.IsNullOrEmpty(account) && !ValidateAccountNumber(account))
            return messages[3];
        if (!string.IsNullOrEmpty(ifsc) && !ValidateIFSCCode(ifsc))
            return messages[4];
        return null;
    }

    // Whole-text matches (\z, since $ would let a trailing line break through); digits and word characters are
    // ASCII only, so a look-alike digit from another script is never taken for a bank digit.
    [GeneratedRegex(@"^[A-Za-z0-9_.\-]{2,256}@[a-zA-Z]{2,64}\z")]
    private static partial Regex Upi();

    [GeneratedRegex(@"^[6-9][0-9]{9}\z")]
    private static partial Regex Paytm();

    [GeneratedRegex(@"^[A-Za-z\s]{2,50}\z")]
    private static partial Regex HolderName();

    [GeneratedRegex(@"^[0-9]{9,18}\z")]
    private static partial Regex AccountNumber();

    [GeneratedRegex(@"^[A-Z]{4}0[0-9]{6}\z")]
    private static partial Regex Ifsc();
}
