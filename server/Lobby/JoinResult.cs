namespace Ludo.Server.Lobby;

/// <summary>The outcome of a join, with the wallet's words when it refused the fee, and until when a cool-down bars it.</summary>
public sealed record JoinResult(JoinOutcome Outcome, string Status = "", DateTimeOffset? Until = null)
{
    public static JoinResult Of(JoinOutcome outcome) => new(outcome);
}
