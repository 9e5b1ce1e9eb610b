namespace Ludo.Protocol.Payloads;

/// <summary>"RouletteSpin" from the roulette link: which session, which spin (from 0), the client's seed and the board's bets.</summary>
public sealed record RouletteSpinRequest(string ticket, int spin, string clientSeed, IReadOnlyList<RouletteBet> bets);
