namespace Ludo.Server.Match.Engine;

/// <summary>
/// <paramref name="Seat"/> is to roll before <paramref name="Deadline"/>. <paramref name="ExtraRoll"/> marks a roll earned
/// within the seat's own turn chain (after a six, a capture or a token reaching home).
/// </summary>
public sealed record TurnStarted(int Seat, bool ExtraRoll, TimeSpan Deadline) : MatchEvent;
