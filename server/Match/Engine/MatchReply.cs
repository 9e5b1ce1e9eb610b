namespace Ludo.Server.Match.Engine;

/// <summary>
/// The answer to one call: the events it caused, in order, and the reason the request itself was refused, if it was.
/// A refused request can still carry events: time-outs that were due at the call's time are played first.
/// </summary>
public sealed record MatchReply(Rejection? Rejected, IReadOnlyList<MatchEvent> Events)
{
    public bool Accepted => Rejected is null;

    public static MatchReply Refused(Rejection reason, IReadOnlyList<MatchEvent> events) => new(reason, events);
}
