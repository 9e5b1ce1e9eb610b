namespace Ludo.Protocol.Payloads;

/// <summary>"DiceReveal": the match's seed in hex and the client seeds it counted, in seat order ("" for a seat that sent none).</summary>
public sealed record DiceRevealNotice(string room, string seed, IReadOnlyList<string> clientSeeds);
