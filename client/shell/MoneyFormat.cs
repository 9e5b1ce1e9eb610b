using System.Globalization;

namespace Ludo.Client.Shell;

/// <summary>Rupee amounts as the player sees them: "₹" and the figure, at most 7 significant digits, no grouping, no trailing zeros.</summary>
public static class MoneyFormat
{
    public const string Rupee = "₹";

    public static string Figure(float amount)
    {
        if (float.IsNaN(amount) || float.IsInfinity(amount))
            return "0";
        return amount.ToString("G7", CultureInfo.InvariantCulture);
    }

    public static string Rupees(float amount) => Rupee + Figure(amount);
}
