using Ludo.Protocol.Roulette;

namespace Ludo.Client.Roulette;

/// <summary>
/// Checks a finished session: the revealed seed must hash to the committed value, and every spin's number and
/// multiplier must be what HMAC-SHA256(seed, clientSeed:spin) gives. Its win may be below the board's rule, since
/// the server credits no more than the session's win cap allows, but never above it.
/// </summary>
public static class SpinVerifier
{
    /// <summary>
    /// The result screen's text: "All N spins verified" (saying how many wins the cap held back, if any), or which
    /// spin (from 1) or what does not match.
    /// </summary>
    public static string Check(string seedHex, string seedHash, string clientSeed, IReadOnlyList<SpinRecord> spins)
    {
        if (!SpinDraw.IsHex(seedHex, 64))
            return "The server did not reveal a valid seed: spins not verified";
        var seed = Convert.FromHexString(seedHex);
        if (!string.Equals(SpinDraw.HashOf(seed), seedHash, StringComparison.OrdinalIgnoreCase))
            return "The revealed seed does not match the one promised: spins not verified";
        var capped = 0;
        var heldBack = 0L;
        foreach (var spin in spins)
        {
            if (RuleWin(seed, clientSeed, spin) is not { } rule || spin.Win < 0 || spin.Win > rule)
                return $"Spin {spin.Spin + 1} does not match the server's seed";
            if (spin.Win < rule)
            {
                capped++;
                heldBack += rule - spin.Win;
            }
        }
        return capped == 0
            ? $"All {spins.Count} spins verified"
            : $"All {spins.Count} spins verified; the session's win cap held back {heldBack} chips of {capped} {(capped == 1 ? "win" : "wins")}";
    }

    /// <summary>The rule's win of the spin when its number and multiplier are the seed's; null when either differs.</summary>
    public static int? RuleWin(byte[] seed, string clientSeed, SpinRecord spin)
    {
        var draw = SpinDraw.From(seed, clientSeed, spin.Spin);
        var (usage, others) = RouletteRules.Hits(spin.Bets, draw.Number);
        var won = usage > 0 || others > 0;
        var value = won ? draw.Multiplier : -1;
        return (spin.Number, spin.Value) == (draw.Number, value) ? RouletteRules.Win(usage, others, value) : null;
    }
}
