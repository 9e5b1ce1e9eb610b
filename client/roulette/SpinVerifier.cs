using Ludo.Protocol.Roulette;

namespace Ludo.Client.Roulette;

/// <summary>
/// Checks a finished session: the revealed seed must hash to the committed value, and every spin's number,
/// multiplier and winnings must be what HMAC-SHA256(seed, clientSeed:spin) and the board's rule give.
/// </summary>
public static class SpinVerifier
{
    /// <summary>The result screen's text: "All N spins verified", or which spin (from 1) or what does not match.</summary>
    public static string Check(string seedHex, string seedHash, string clientSeed, IReadOnlyList<SpinRecord> spins)
    {
        if (!SpinDraw.IsHex(seedHex, 64))
            return "The server did not reveal a valid seed: spins not verified";
        var seed = Convert.FromHexString(seedHex);
        if (!string.Equals(SpinDraw.HashOf(seed), seedHash, StringComparison.OrdinalIgnoreCase))
            return "The revealed seed does not match the one promised: spins not verified";
        foreach (var spin in spins)
        {
            if (!Matches(seed, clientSeed, spin))
                return $"Spin {spin.Spin + 1} does not match the server's seed";
        }
        return $"All {spins.Count} spins verified";
    }

    public static bool Matches(byte[] seed, string clientSeed, SpinRecord spin)
    {
        var draw = SpinDraw.From(seed, clientSeed, spin.Spin);
        var (usage, others) = RouletteRules.Hits(spin.Bets, draw.Number);
        var won = usage > 0 || others > 0;
        var value = won ? draw.Multiplier : -1;
        var win = won ? RouletteRules.Win(usage, others, value) : 0;
        return (spin.Number, spin.Value, spin.Win) == (draw.Number, value, win);
    }
}
