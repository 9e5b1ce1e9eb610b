namespace Ludo.Protocol.Roulette;

/// <summary>
/// One bet of the board: its key (its name on the wire is the key in decimal), the word the rules and the server's
/// errors use for it, the label on its toggle and the numbers it pays on. A number bet costs its chips and pays them
/// times the multiplier; an outside bet costs one chip and pays <see cref="RouletteRules.OutsideWin"/>.
/// </summary>
public sealed record RouletteBetKind(int Key, string Title, string Label, IReadOnlyList<int> Numbers)
{
    public bool IsOutside => Key > RouletteRules.Top;

    public bool PaysOn(int number) => Numbers.Contains(number);

    /// <summary>The numbers as the rules say them: "1 to 6" for a run, else listed.</summary>
    public string NumbersText =>
        Numbers.Count > 2 && Numbers[^1] - Numbers[0] == Numbers.Count - 1
            ? $"{Numbers[0]} to {Numbers[^1]}"
            : string.Join(", ", Numbers);
}
