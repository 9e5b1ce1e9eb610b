using Ludo.Protocol;
using Ludo.Client.Shell;

namespace Ludo.Tests.Shell;

public class MoneyFormatTests
{
    [Theory]
    [InlineData(0f, "₹0")]
    [InlineData(10f, "₹10")]
    [InlineData(1500.5f, "₹1500.5")]
    [InlineData(0.1f, "₹0.1")]
    [InlineData(1234567f, "₹1234567")]
    [InlineData(-25.75f, "₹-25.75")]
    [InlineData(float.NaN, "₹0")]
    public void Rupees_GeneralFormat_SevenDigitsNoGroupingNoTrailingZeros(float amount, string shown)
    {
        Assert.Equal(shown, MoneyFormat.Rupees(amount));
    }
}
