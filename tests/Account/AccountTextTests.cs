/*
 * Checks the account screens' text rules as pure functions, with no host or controller: drawing
 * and matching four-digit codes, normalising mobile numbers, validation messages and money format.
 * Each test passes plain values and compares the exact result, so the rows themselves document the
 * limits.
 */
using Ludo.Protocol;
using Ludo.Client.Account;
using Ludo.Client.Shell;

namespace Ludo.Tests.Account;

public sealed class AccountTextTests
{
    [Fact]
    public void DrawnCodes_LieFrom1010To9998()
    {
        // The fixed seed makes the run repeatable. The range has 8989 values, so 50,000 draws hit
        // each about five or six times, enough to come within five of both ends.
        var random = new Random(7);
        var drawn = Enumerable.Range(0, 50_000).Select(_ => CodeEntry.Draw(random)).ToList();
        Assert.InRange(drawn.Min(), 1010, 1015);
        Assert.InRange(drawn.Max(), 9993, 9998);
    }

    /// <summary>
    /// Nothing is trimmed: " 482" has four characters and still fails. Full-width digits fail too,
    /// so a general Unicode digit test would be too loose. "1234" may be sent but does not match.
    /// </summary>
    [Theory]
    [InlineData("4821", true, true)]
    [InlineData(" 4821", false, false)]
    [InlineData("4821 ", false, false)]
    [InlineData(" 482", false, false)]
    [InlineData("48215", false, false)]
    [InlineData("482", false, false)]
    [InlineData("48a1", false, false)]
    [InlineData("４８２１", false, false)]
    [InlineData("1234", true, false)]
    public void TypedCode_IsSentOrAcceptedOnlyAsExactlyFourDigits(string typed, bool sendable, bool matches4821)
    {
        Assert.Equal(sendable, CodeEntry.IsFourDigits(typed));
        Assert.Equal(matches4821, CodeEntry.Matches(typed, 4821));
    }

    /// <summary>
    /// A leading 91 or 0 is dropped when there are more than ten digits, but "98765432101" loses
    /// its last digit instead. Simply keeping the last ten would give 8765432101.
    /// </summary>
    [Theory]
    [InlineData("9876543210", "9876543210")]
    [InlineData("98765 43210", "9876543210")]
    [InlineData("+91 98765 43210", "9876543210")]
    [InlineData("+91-9876543210", "9876543210")]
    [InlineData("09876543210", "9876543210")]
    [InlineData("98765432101", "9876543210")]
    [InlineData("-98765", "98765")]
    [InlineData("phone", "")]
    public void NumberField_KeepsDigitsOnly_AtMostTen(string typed, string kept) => Assert.Equal(kept, MobileNumberText.Normalise(typed));

    /// <summary>
    /// Four characters are too short for a name and six are enough. When both checks fail, the
    /// name's message comes first, with a line break only between the two.
    /// </summary>
    [Theory]
    [InlineData("Asha", "", "Name is too short\nPlease fill your address")]
    [InlineData("Asha", "Pune", "Name is too short")]
    [InlineData("Asha D", "", "Please fill your address")]
    [InlineData("Asha D", "Pune", "")]
    [InlineData("", "", "Name is too short\nPlease fill your address")]
    public void CompletionPanel_Messages(string name, string address, string message) =>
        Assert.Equal(message, RegistrationText.CompletionMessage(name, address));

    /// <summary>
    /// The first row fails on both password and mobile, which pins the password check as the
    /// earlier one. The other failing rows break a single rule. Six password characters are too few
    /// and eight pass; five mobile digits fail and six pass.
    /// </summary>
    [Theory]
    [InlineData("Ravi", "ravi", "r@x.in", "12345", "secre6", "Password must be 7 character above")]
    [InlineData("Ravi", "ravi", "r@x.in", "12345", "secret77", "Invalid Mobile Number")]
    [InlineData("Ravi", "ravi", "@x.in", "123456", "secret77", "Invalid Email")]
    [InlineData("Ravi", "ravi", "rx.in", "123456", "secret77", "Invalid Email")]
    [InlineData("Ravi", "", "r@x.in", "123456", "secret77", "Fill theUsername")]
    [InlineData("", "ravi", "r@x.in", "123456", "secret77", "Fill the Name")]
    [InlineData("Ravi", "ravi", "r@x.in", "123456", "secret77", "")]
    public void EmailForm_ReportsTheFirstFailingCheck(string name, string username, string email, string mobile, string password, string message) =>
        Assert.Equal(message, RegistrationText.EmailFormMessage(name, username, email, mobile, password));

    /// <summary>
    /// Amounts are divided by 100, trailing zeros are dropped (1250 gives 12.5, 10 gives 0.1), and
    /// large sums get no grouping separators.
    /// </summary>
    [Theory]
    [InlineData(0L, "₹0")]
    [InlineData(1250L, "₹12.5")]
    [InlineData(150000L, "₹1500")]
    [InlineData(1_000_000_000L, "₹10000000")]
    [InlineData(123456700L, "₹1234567")]
    [InlineData(10L, "₹0.1")]
    public void Balances_ShowInTheMoneyFormat(long paise, string shown) => Assert.Equal(shown, MoneyFormat.Rupees(paise));
}
