namespace Ludo.Protocol.Payloads;

/// <summary>"ProfileEdit": the edit key and the value now stored for it; a refused identity edit may say why.</summary>
public sealed record ProfileEditReply(string edit, string pStr, string? message = null);
