namespace Ludo.Protocol.Payloads;

/// <summary>The server's "VerifyChips" answer: the session's ticket and the hash of the seed it will draw from; "no" carries neither.</summary>
public sealed record RouletteTicketReply(string status, string? ticket = null, string? seedHash = null);
