namespace Ludo.Protocol.Payloads;

/// <summary>"DiceSeed" from a seat: its 16 hex characters for the match's dice; counted only before the first roll.</summary>
public sealed record DiceSeedRequest(string room, string clientSeed);
