namespace Ludo.Client.Roulette;

/// <summary>The roulette's process-wide values; the main scene hands the session over through them.</summary>
public static class RouletteValues
{
    /// <summary>Running total of the roulette winnings of this process.</summary>
    public static int cash;

    /// <summary>The session's ticket and the hash of the server's seed, from the "VerifyChips" answer; empty in free play or client mode.</summary>
    public static string ticket = "";
    public static string seedHash = "";

    public static void Reset()
    {
        cash = 0;
        ticket = seedHash = "";
    }
}
