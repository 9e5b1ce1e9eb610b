namespace Ludo.Protocol.Payloads;

/// <summary>"tTimer": whole seconds left in the turn, as text the client shows unchanged.</summary>
public sealed record TimerNotice(string tTimer = "");
