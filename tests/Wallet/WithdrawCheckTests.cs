/*
 * Tables of accepted and refused payout details for the withdrawal form's format checks, which are
 * pure functions of the text.
 */
using Ludo.Client.Wallet;

namespace Ludo.Tests.Wallet;

public sealed class WithdrawCheckTests
{
    /// <summary>
    /// Each refused row breaks the format in one place, such as a one-letter handle or a digit
    /// after the @. The row ending in a newline matters because $ in a .NET regex also matches just
    /// before a final newline.
    /// </summary>
    [Theory]
    [InlineData("asha.devi@okaxis", true)]
    [InlineData("a-b_c.9@ybl", true)]
    [InlineData("a@ybl", false)]
    [InlineData("asha@ok1axis", false)]
    [InlineData("asha@o", false)]
    [InlineData("asha@okaxis.com", false)]
    [InlineData("asha@okaxis\n", false)]
    [InlineData("as ha@okaxis", false)]
    [InlineData("asha@ökaxis", false)]
    [InlineData("", false)]
    public void Upi_NeedsAHandleThenTwoTo64AsciiLetters(string text, bool valid) => Assert.Equal(valid, PayoutChecks.IsValidUPI(text));

    /// <summary>
    /// One row holds a Devanagari digit, which .NET's \d and char.IsDigit both accept, so the check
    /// has to be limited to ASCII digits.
    /// </summary>
    [Theory]
    [InlineData("9876543210", true)]
    [InlineData("6000000000", true)]
    [InlineData("5876543210", false)]
    [InlineData("987654321", false)]
    [InlineData("98765432100", false)]
    [InlineData("+919876543210", false)]
    [InlineData("98765४3210", false)]
    [InlineData("9876543210\n", false)]
    public void Paytm_IsTenDigitsFromSixToNine(string text, bool valid) => Assert.Equal(valid, PayoutChecks.IsValidPaytmNumber(text));

    [Theory]
    [InlineData("SBIN0001234", true)]
    [InlineData("sbin0001234", false)]
    [InlineData("SBIN1001234", false)]
    [InlineData("SBIN000123", false)]
    [InlineData("SBIN00012345", false)]
    public void Ifsc_IsFourCapitalsZeroAndSixDigits(string text, bool valid) => Assert.Equal(valid, PayoutChecks.ValidateIFSCCode(text));

    /// <summary>
    /// The two results are joined, so a false row does not say which check refused. With the same
    /// good name, 9 digits pass while 8 and 19 fail.
    /// </summary>
    [Theory]
    [InlineData("Asha Devi", "123456789", true)]
    [InlineData("A", "123456789012345678", false)]
    [InlineData("Asha D3vi", "123456789", false)]
    [InlineData("Asha Devi", "12345678", false)]
    [InlineData("Asha Devi", "1234567890123456789", false)]
    public void HolderNameAndAccountNumber(string name, string account, bool bothValid) =>
        Assert.Equal(bothValid, PayoutChecks.ValidateAccountHolderName(name) && PayoutChecks.ValidateAccountNumber(account));
}
