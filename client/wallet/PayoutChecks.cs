using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>
/// The shapes payout details must have before they are sent. The withdrawal screen and the details editor both check
/// with these, and they are the server's own patterns, so a value the client lets through is one the server takes.
/// </summary>
public static class PayoutChecks
{
    public static bool IsValidUPI(string? text) => PayoutPatterns.IsUpiId(text ?? "");

    public static bool IsValidPaytmNumber(string? text) => PayoutPatterns.IsPaytmNumber(text ?? "");

    public static bool ValidateAccountHolderName(string? text) => PayoutPatterns.IsAccountHolderName(text ?? "");

    public static bool ValidateAccountNumber(string? text) => PayoutPatterns.IsAccountNumber(text ?? "");

    public static bool ValidateIFSCCode(string? text) => PayoutPatterns.IsIfscCode(text ?? "");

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
}
