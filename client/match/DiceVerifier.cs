using Ludo.Protocol.Dice;

namespace Ludo.Client.Match;

/// <summary>
/// Checks a match's dice once the server reveals its seed: the seed must hash to the commitment, this phone's own
/// seed must stand at its seat (or none, when it came after the first roll), and every roll the phone saw must be
/// what the seed and the client seeds give.
/// </summary>
public static class DiceVerifier
{
    public const string NotVerifiable = "Dice not verifiable on this server";

    public static DiceVerdict Check(string? seedHex, string seedHash, IReadOnlyList<string>? clientSeeds, int ownSeat, string ownSeed, IReadOnlyList<SeenRoll> rolls)
    {
        if (!DiceDraw.IsHex(seedHex, DiceDraw.SeedLength))
            return new(false, "The server did not reveal a valid dice seed: rolls not verified");
        var seed = Convert.FromHexString(seedHex!);
        if (!string.Equals(DiceDraw.HashOf(seed), seedHash, StringComparison.OrdinalIgnoreCase))
            return new(false, "The revealed dice seed is not the one promised: rolls not verified");
        if (clientSeeds is null || clientSeeds.Any(s => s is null || (s.Length > 0 && !DiceDraw.IsHex(s, DiceDraw.ClientSeedLength))))
            return new(false, "The server did not reveal valid client seeds: rolls not verified");
        if (ownSeat < 0 || ownSeat >= clientSeeds.Count
            || (clientSeeds[ownSeat].Length > 0 && !string.Equals(clientSeeds[ownSeat], ownSeed, StringComparison.OrdinalIgnoreCase)))
            return new(false, "Your dice seed is not the one the server names: rolls not verified");
        foreach (var roll in rolls)
        {
            var drawn = DiceDraw.Roll(seed, clientSeeds, roll.Roll);
            if (drawn != roll.Value)
                return new(false, $"Roll {roll.Roll + 1} showed {roll.Value}, the seed gives {drawn}: it does not match");
        }
        return new(true, $"All {rolls.Count} rolls verified");
    }
}
