namespace Ludo.Protocol.Payloads;

/// <summary>"ProfileEdit": the edit key and the value now stored for it.</summary>
public sealed record ProfileEditReply(string edit, string pStr);
