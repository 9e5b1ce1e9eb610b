using Ludo.Protocol.Payloads;

namespace Ludo.Protocol.Roulette;

/// <summary>
/// The board's bets, their cost and what a spin pays, all from the one table <see cref="Kinds"/>: the server counts
/// with it, checks its returns at start, and the client's board, rules and win show the same.
/// </summary>
public static class RouletteRules
{
    /// <summary>The highest number on the wheel; the outside bets' keys follow it.</summary>
    public const int Top = 12;

    public const int Black = 13;
    public const int Red = 14;
    public const int Low = 15;
    public const int High = 16;

    /// <summary>What an outside bet that pays on the number brings, whatever the multiplier.</summary>
    public const int OutsideWin = 2;

    /// <summary>
    /// Every bet of the board by key. 0 is the house number: no outside bet pays on it, so an outside bet pays on 6
    /// of the 13 numbers and returns 12/13 of its chip.
    /// </summary>
    public static readonly IReadOnlyList<RouletteBetKind> Kinds =
    [
        .. Enumerable.Range(0, Top + 1).Select(n => new RouletteBetKind(n, $"number {n}", n.ToString(System.Globalization.CultureInfo.InvariantCulture), [n])),
        new(Black, "black", "BLACK", [2, 4, 6, 8, 10, 12]),
        new(Red, "red", "RED", [1, 3, 5, 7, 9, 11]),
        new(Low, "low", "LOW 1-6", [1, 2, 3, 4, 5, 6]),
        new(High, "high", "HIGH 7-12", [7, 8, 9, 10, 11, 12]),
    ];

    /// <summary>The outside bets, in key order.</summary>
    public static IEnumerable<RouletteBetKind> Outside => Kinds.Where(k => k.IsOutside);

    /// <summary>The numbers on which every outside bet loses.</summary>
    public static IReadOnlyList<int> HouseNumbers => [.. Enumerable.Range(0, Top + 1).Where(n => !Outside.Any(k => k.PaysOn(n)))];

    /// <summary>The bet key a name stands for, or −1 for a name the board does not have.</summary>
    public static int KeyOf(string? name) =>
        name is { Length: 1 or 2 } && name.All(char.IsAsciiDigit) && int.Parse(name, System.Globalization.CultureInfo.InvariantCulture) is var key and <= High
            && (name.Length == 1 || name[0] != '0') ? key : -1;

    public static bool IsBlack(int number) => Kinds[Black].PaysOn(number);

    public static bool IsRed(int number) => Kinds[Red].PaysOn(number);

    /// <summary>A number bet costs its chip value; an outside bet costs one chip whatever its value.</summary>
    public static int Cost(int key, int chips) => key <= Top ? chips : 1;

    /// <summary>Whether an outside bet key pays on <paramref name="number"/>.</summary>
    public static bool OutsidePays(int key, int number) => key is > Top and <= High && Kinds[key].PaysOn(number);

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

    /// <summary>What a spin pays: the chips on the number times the multiplier, plus <see cref="OutsideWin"/> for each outside bet that pays.</summary>
    public static int Win(int usage, int others, int multiplier) => checked(usage * multiplier + OutsideWin * others);

    /// <summary>
    /// The exact return of one chip on <paramref name="key"/>: each of the 13 numbers equally likely, the multiplier
    /// by its band's width, the win of <see cref="Win"/> over the cost of <see cref="Cost"/>.
    /// </summary>
    public static ExactReturn ReturnOf(int key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(key);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(key, High);
        RouletteBet[] board = [new(key.ToString(System.Globalization.CultureInfo.InvariantCulture), 1)];
        var shares = RouletteWheel.MultiplierShares();
        var won = 0L;
        for (var number = 0; number <= Top; number++)
        {
            var (usage, others) = Hits(board, number);
            if (usage == 0 && others == 0)
                continue;
            foreach (var (multiplier, parts) in shares)
                won += (long)Win(usage, others, multiplier) * parts;
        }
        return new ExactReturn(won, (long)(Top + 1) * RouletteWheel.BandParts * Cost(key, 1));
    }
}
