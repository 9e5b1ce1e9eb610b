/*
 * Pins how paise are written as rupees, up to both ends of long.
 */
using Ludo.Client.Shell;

namespace Ludo.Tests.Shell;

public class MoneyFormatTests
{
    /// <summary>
    /// For -5 the whole rupees are 0, so the minus must come from the amount itself, and the 5
    /// paise need their leading zero: -0.05.
    /// </summary>
    [Theory]
    [InlineData(0L, "₹0")]
    [InlineData(1000L, "₹10")]
    [InlineData(150050L, "₹1500.5")]
    [InlineData(10L, "₹0.1")]
    [InlineData(1L, "₹0.01")]
    [InlineData(-5L, "₹-0.05")]
    [InlineData(123456700L, "₹1234567")]
    [InlineData(-2575L, "₹-25.75")]
    [InlineData(123456789L, "₹1234567.89")]
    [InlineData(long.MaxValue, "₹92233720368547758.07")]
    [InlineData(long.MinValue, "₹-92233720368547758.08")]
    public void Rupees_FromPaise_ExactNoGroupingNoTrailingZeros(long paise, string shown)
    {
        Assert.Equal(shown, MoneyFormat.Rupees(paise));
    }
}
