using System.Security.Cryptography;
using Ludo.Protocol.Dice;
using Ludo.Server.Match.Engine;

namespace Ludo.Server.Match;

/// <summary>
/// The die of a hosted match: a fresh 32-byte seed committed to before the first roll, the seats' client seeds taken
/// until then, and every roll drawn by <see cref="DiceDraw"/> in the order thrown, so a player can redo each one.
/// Guarded by the match's lock.
/// </summary>
public class SeededDice : IDiceSource
{
    private readonly byte[] seed;
    private readonly string[] clientSeeds;

    public SeededDice(int seats, byte[]? seed = null)
    {
        this.seed = seed ?? RandomNumberGenerator.GetBytes(32);
        clientSeeds = [.. Enumerable.Repeat("", seats)];
        SeedHash = DiceDraw.HashOf(this.seed);
    }

    public string SeedHash { get; }

    public string SeedHex => Convert.ToHexStringLower(seed);

    /// <summary>The client seeds in seat order, "" for a seat that sent none.</summary>
    public IReadOnlyList<string> ClientSeeds => clientSeeds;

    /// <summary>Rolls drawn so far: the index the next roll takes.</summary>
    public int Rolls { get; private set; }

    /// <summary>Takes a seat's client seed; null when taken, else why not (late, malformed, a second one).</summary>
    public string? Offer(int seat, string? clientSeed)
    {
        if (Rolls > 0)
            return "after the first roll";
        if (seat < 0 || seat >= clientSeeds.Length)
            return "no such seat";
        if (!DiceDraw.IsHex(clientSeed, DiceDraw.ClientSeedLength))
            return "not 16 hex characters";
        if (clientSeeds[seat].Length > 0)
            return "the seat has one already";
        clientSeeds[seat] = clientSeed!.ToLowerInvariant();
        return null;
    }

    public int Roll(int faces)
    {
        if (faces != DiceDraw.Faces)
            throw new InvalidOperationException($"committed dice have {DiceDraw.Faces} faces, not {faces}");
        return Draw(Rolls++);
    }

    /// <summary>Roll <paramref name="roll"/>'s value; a test server may say otherwise to prove the players' check.</summary>
    protected virtual int Draw(int roll) => DiceDraw.Roll(seed, clientSeeds, roll);
}
