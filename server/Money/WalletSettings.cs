namespace Ludo.Server.Money;

/// <summary>Bounds the wallet holds every request to; all are deployment settings.</summary>
public sealed record WalletSettings
{
    /// <summary>Largest amount one operation may move (default ₹100 crore). Anything larger is a fault or an attack.</summary>
    public long MaxAmountPaise { get; init; } = 100_000_000_000;

    /// <summary>Most the recorded wins of a roulette session may add up to, as a multiple of its stake; the server sets it from "Server:Money:RouletteMaxWinFactor".</summary>
    public int RouletteMaxWinMultiple { get; init; } = 10;

    /// <summary>Most prize legs one settlement may carry.</summary>
    public int MaxPrizeLegs { get; init; } = 64;

    /// <summary>Longest business identity (order id, table key, request id) accepted in a key.</summary>
    public int MaxKeyPartLength { get; init; } = 128;

    /// <exception cref="ArgumentException">A bound is out of range.</exception>
    public void Validate()
    {
        // The cap keeps every sum of a few thousand legs far from overflow.
        if (MaxAmountPaise is <= 0 or > 1_000_000_000_000_000)
            throw new ArgumentException("Money:MaxAmountPaise must be between 1 and 10^15");
        if (RouletteMaxWinMultiple is < 1 or > 1000)
            throw new ArgumentException("Money:RouletteMaxWinMultiple must be between 1 and 1000");
        if (MaxPrizeLegs is < 1 or > 10_000)
            throw new ArgumentException("Money:MaxPrizeLegs must be between 1 and 10000");
        if (MaxKeyPartLength is < 8 or > 1024)
            throw new ArgumentException("Money:MaxKeyPartLength must be between 8 and 1024");
    }
}
