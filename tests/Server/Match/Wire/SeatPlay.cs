namespace Ludo.Tests.Server.Match.Wire;

/// <summary>How a scripted player plays their turns.</summary>
internal enum SeatPlay
{
    /// <summary>Rolls and picks a movable token after a short pause.</summary>
    Prompt,

    /// <summary>Never answers: every turn runs out.</summary>
    Silent,
}
