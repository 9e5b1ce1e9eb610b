namespace Ludo.Protocol.Payloads;

/// <summary>An answer that carries only a status: "RegisterAvailable", "ConfirmFiendRoom", a refused "VerifyUser", "GetHistory" without rows.</summary>
public sealed record StatusReply(string status);
