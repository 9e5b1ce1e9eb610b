using System.Globalization;
using Ludo.Protocol.Roulette;

namespace Ludo.Server.Amounts;

/// <summary>The check made at start that no roulette bet returns more than <see cref="MoneySettings.RouletteMaxReturn"/> per chip.</summary>
public static class RouletteReturnCheck
{
    /// <summary>Each bet of the board whose exact return is above the limit, as "black returns 12/13 (0.9231)".</summary>
    public static IReadOnlyList<string> Above(decimal limit) =>
        [.. RouletteRules.Kinds.Select(k => (k.Title, Return: RouletteRules.ReturnOf(k.Key))).Where(k => k.Return.IsAbove(limit)).Select(k => $"{k.Title} returns {k.Return}")];

    /// <summary>The start failure's message for <paramref name="settings"/>, or null when every bet is within the limit.</summary>
    public static string? Problem(MoneySettings settings)
    {
        if (settings.RouletteMaxReturn is <= 0 or > 1)
            return "Server:Money:RouletteMaxReturn must be above 0 and at most 1";
        var above = Above(settings.RouletteMaxReturn);
        return above.Count == 0
            ? null
            : $"Server:Money:RouletteMaxReturn is {settings.RouletteMaxReturn.ToString(CultureInfo.InvariantCulture)}, but the roulette's {string.Join(", ", above)}";
    }
}
