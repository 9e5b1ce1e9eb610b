namespace Ludo.Protocol.Payloads;

/// <summary>The server's "GameEnd" answer: the session's server seed, revealed so that every spin can be checked.</summary>
public sealed record RouletteEndReply(string seed);
