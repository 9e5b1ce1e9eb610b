namespace Ludo.Server.Match;

/// <summary>Where a hosted match stands.</summary>
internal enum HostedState
{
    /// <summary>Seats are known; players are announcing themselves.</summary>
    Joining,

    Playing,

    /// <summary>Results are out; the match only answers questions about itself.</summary>
    Ended,
}
