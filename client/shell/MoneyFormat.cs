using Ludo.Protocol;

namespace Ludo.Client.Shell;

/// <summary>Rupee amounts as the player sees them: "₹" and the exact figure from whole paise, no grouping, no trailing zeros.</summary>
public static class MoneyFormat
{
    public const string Rupee = "₹";

    /// <summary>15050 paise → "150.5"; a negative amount keeps its sign.</summary>
    public static string Figure(long paise) => Ludo.Protocol.Rupees.Text(paise);

    public static string Rupees(long paise) => Rupee + Figure(paise);
}
