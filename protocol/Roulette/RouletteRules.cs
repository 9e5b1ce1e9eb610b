using Ludo.Protocol.Payloads;

namespace Ludo.Protocol.Roulette;

/// <summary>The board's bets, their cost and what a spin pays; the server counts with these and the client shows the same.</summary>
public static class RouletteRules
{
    public const int Black = 13;
    public const int Red = 14;
    public const int Low = 15;
    public const int High = 16;

    /// <summary>The bet key a name stands for, or −1 for a name the board does not have.</summary>
    public static int KeyOf(string? name) =>
        name is { Length: 1 or 2 } && name.All(char.IsAsciiDigit) && int.Parse(name, System.Globalization.CultureInfo.InvariantCulture) is var key and <= High
            && (name.Length == 1 || name[0] != '0') ? key : -1;

    public static bool IsBlack(int number) => number is > 0 and <= 12 && number % 2 == 0;

    public static bool IsRed(int number) => number is > 0 and <= 12 && number % 2 == 1;

    /// <summary>A number bet costs its chip value; an outside bet costs one chip whatever its value.</summary>
    public static int Cost(int key, int chips) => key <= 12 ? chips : 1;

    /// <summary>Whether an outside bet key pays on <paramref name="number"/>: black, red, low (0 to 6) or high (7 and above).</summary>
    public static bool OutsidePays(int key, int number) => key switch
    {
        Black => IsBlack(number),
        Red => IsRed(number),
        Low => number <= 6,
        High => number >= 7,
        _ => false,
    };

    /// <summary>The chips on the number and the count of outside bets that pay on it.</summary>
    public static (int Usage, int Others) Hits(IEnumerable<RouletteBet> bets, int number)
    {
        var usage = 0;
        var others = 0;
        foreach (var bet in bets)
        {
            var key = KeyOf(bet.on);
            if (key == number)
                usage += bet.chips;
            else if (OutsidePays(key, number))
                others++;
        }
        return (usage, others);
    }

    /// <summary>What a spin pays: the chips on the number times the multiplier, plus 2 for each outside bet that pays.</summary>
    public static int Win(int usage, int others, int multiplier) => checked(usage * multiplier + 2 * others);
}
