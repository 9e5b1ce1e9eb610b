namespace Ludo.Client.Shell;

/// <summary>The roulette session handed between the scenes: the stake, the server's ticket and seed hash, and the winnings so far.</summary>
public sealed class RouletteHandOver
{
    /// <summary>The stake in whole rupees the roulette was entered with.</summary>
    public int rouletteChips;
    public bool enterRouletteChe;

    /// <summary>Running total of the roulette winnings of this app, in chips.</summary>
    public int cash;

    /// <summary>The session's ticket and the hash of the server's seed, from the "VerifyChips" answer; empty in free play or client mode.</summary>
    public string ticket = "";
    public string seedHash = "";
}
