namespace Ludo.Protocol.Payloads;

/// <summary>
/// "tTimer": whole seconds left in the turn, as text the client shows unchanged; <c>matchTimer</c> the whole seconds left
/// in the match, empty from a server that does not send it.
/// </summary>
public sealed record TimerNotice(string tTimer = "", string matchTimer = "");
