namespace Ludo.Server.Match;

/// <summary>A finished match's dice as the journal keeps them: the committed hash, the seed (hex), the client seeds in seat order and every roll.</summary>
public sealed record JournalDice(string SeedHash, string Seed, IReadOnlyList<string> ClientSeeds, IReadOnlyList<DiceRoll> Rolls);
