using System.Globalization;
using System.Text.RegularExpressions;

namespace Ludo.Protocol;

/// <summary>Conversions between the paise both sides count in and the rupee figures on the wire and on screen.</summary>
public static partial class Rupees
{
    /// <summary>Paise as a rupee figure for a JSON number: 15050 → 150.5, exact.</summary>
    public static decimal FromPaise(long paise) => Normalise(paise / 100m);

    /// <summary>Paise as rupee text without trailing zeros: 15050 → "150.5", 1000 → "10".</summary>
    public static string Text(long paise) => FromPaise(paise).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a rupee figure as a client writes it ("10", "12.5", "12.50"): digits, at most two decimals, no sign,
    /// no exponent, no blanks. False for anything else and for figures above <paramref name="maxPaise"/>.
    /// </summary>
    public static bool TryParsePaise(string? text, long maxPaise, out long paise)
    {
        paise = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 16 || !FigurePattern().IsMatch(text))
            return false;
        var value = decimal.Parse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        var scaled = value * 100m;
        if (scaled > maxPaise)
            return false;
        paise = (long)scaled;
        return true;
    }

    /// <summary>Reads a whole-rupee figure ("25"); false for decimals, signs and figures above <paramref name="maxPaise"/>.</summary>
    public static bool TryParseWholePaise(string? text, long maxPaise, out long paise)
    {
        paise = 0;
        return !string.IsNullOrEmpty(text) && !text.Contains('.') && TryParsePaise(text, maxPaise, out paise);
    }

    /// <summary>
    /// A rupee figure as read from the wire, to the nearest paisa (half away from zero); figures beyond what
    /// paise can hold saturate, so a hostile figure never wraps round.
    /// </summary>
    public static long ToPaise(decimal rupees)
    {
        // Clamped first: a figure near decimal's own end would overflow it when scaled to paise.
        var paise = Math.Round(Math.Clamp(rupees, long.MinValue / 100m, long.MaxValue / 100m) * 100m, MidpointRounding.AwayFromZero);
        return paise >= long.MaxValue ? long.MaxValue : paise <= long.MinValue ? long.MinValue : (long)paise;
    }

    private static decimal Normalise(decimal value) => value / 1.000000000000000000000000000000000m;

    [GeneratedRegex(@"^[0-9]{1,12}(\.[0-9]{1,2})?\z", RegexOptions.CultureInvariant)]
    private static partial Regex FigurePattern();
}
