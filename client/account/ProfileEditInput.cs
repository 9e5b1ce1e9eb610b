using Ludo.Platform.Scene;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>
/// What the profile's edit dialog takes for one payout detail: its hint, which characters the field lets in, how long
/// it may grow, whether letters are upper-cased as typed, and the check the server makes on arrival with the words a
/// refusal shows. The server trims the value and lets an empty one clear every detail but the UPI id; so does this.
/// </summary>
public sealed record ProfileEditInput(string Placeholder, ContentType ContentType, int CharacterLimit, bool UpperCase, bool MayBeEmpty, Func<string, bool> Valid, string Refusal)
{
    /// <summary>The dialog's input for each edit key it opens for; PAN and Aadhaar go to their verification instead.</summary>
    public static readonly IReadOnlyDictionary<string, ProfileEditInput> ByKey = new Dictionary<string, ProfileEditInput>
    {
        // 256 before the @ and 64 after it, as the pattern allows.
        ["UpiEdit"] = new("UPI id, like name@okbank", ContentType.EmailAddress, 321, false, false, PayoutPatterns.IsUpiId,
            "A UPI id looks like name@bank: letters, digits, dots, dashes or underscores, then @ and the bank's letters."),
        ["PaytmEdit"] = new("10-digit Paytm mobile number", ContentType.IntegerNumber, 10, false, true, PayoutPatterns.IsPaytmNumber,
            "A Paytm number is a 10-digit mobile number starting with 6, 7, 8 or 9."),
        ["ANameEdit"] = new("Name as on your bank account", ContentType.Name, 50, false, true, PayoutPatterns.IsAccountHolderName,
            "The account holder's name takes 2 to 50 English letters and spaces."),
        ["AccNumEdit"] = new("Bank account number", ContentType.IntegerNumber, 18, false, true, PayoutPatterns.IsAccountNumber,
            "A bank account number is 9 to 18 digits."),
        ["IfscEdit"] = new("IFSC, like SBIN0001234", ContentType.Alphanumeric, 11, true, true, PayoutPatterns.IsIfscCode,
            "An IFSC is 11 characters: 4 letters, a zero, then 6 digits, like SBIN0001234."),
    };

    /// <summary>The value to send for what was typed, or null when the server would refuse it.</summary>
    public string? Accept(string typed)
    {
        var value = typed.Trim();
        if (UpperCase)
            value = value.ToUpperInvariant();
        return (value.Length == 0 && MayBeEmpty) || Valid(value) ? value : null;
    }
}
