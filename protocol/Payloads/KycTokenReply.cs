namespace Ludo.Protocol.Payloads;

/// <summary>The server's "KycToken" answer: a short-lived token naming the link's account to the KYC provider; empty before sign-in.</summary>
public sealed record KycTokenReply(string token);
