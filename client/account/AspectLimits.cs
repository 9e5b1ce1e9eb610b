using System.Globalization;

namespace Ludo.Client.Account;

/// <summary>
/// The narrowest and widest a crop selection may be, as width over height; 0 leaves that side open, so 0 and 0
/// let any shape through and 1 and 1 allow squares only.
/// </summary>
public readonly record struct AspectLimits(double Min, double Max)
{
    public static readonly AspectLimits Square = new(1, 1);

    /// <summary>
    /// Limits from what the two fields hold: anything but a finite number of zero or more counts as 0, and a
    /// maximum below the minimum is taken as the minimum.
    /// </summary>
    public static AspectLimits FromFields(string? min, string? max)
    {
        var low = Number(min);
        var high = Number(max);
        return new AspectLimits(low, high > 0 && high < low ? low : high);
    }

    /// <summary>True when only one shape is allowed, so there is nothing to stretch.</summary>
    public bool Fixed => Min > 0 && Min == Max;

    /// <summary><paramref name="aspect"/> brought within the limits.</summary>
    public double Clamp(double aspect)
    {
        if (Min > 0 && aspect < Min)
            return Min;
        return Max > 0 && aspect > Max ? Max : aspect;
    }

    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value > 0 ? value : 0;
}
