using System.Security.Cryptography;
using Ludo.Protocol.Dice;

namespace Ludo.Client.Match;

/// <summary>
/// One match's dice as the phone follows them: the server's commitment, the seed this phone added, and every roll
/// it saw, numbered from the commitment's next-roll index (a phone told again after a reconnection numbers on from there).
/// </summary>
public sealed class DiceProof
{
    // A 10-minute match throws a few hundred rolls; a server sending more is not believed past this.
    public const int MaxRolls = 10_000;

    private readonly List<SeenRoll> rolls = [];

    public DiceProof(string room, string seedHash, int nextRoll, string? clientSeed = null)
    {
        Room = room;
        SeedHash = seedHash;
        NextRoll = Math.Max(0, nextRoll);
        ClientSeed = clientSeed ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(DiceDraw.ClientSeedLength / 2));
    }

    public string Room { get; }

    public string SeedHash { get; }

    /// <summary>16 hex characters this phone drew for the match.</summary>
    public string ClientSeed { get; }

    /// <summary>The index the next roll seen takes.</summary>
    public int NextRoll { get; set; }

    public IReadOnlyList<SeenRoll> Rolls => rolls;

    /// <summary>The check once the seed is revealed; null before.</summary>
    public DiceVerdict? Verdict { get; set; }

    public void Saw(int value)
    {
        if (rolls.Count < MaxRolls)
            rolls.Add(new SeenRoll(NextRoll, value));
        NextRoll++;
    }
}
