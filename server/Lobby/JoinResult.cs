namespace Ludo.Server.Lobby;

/// <summary>The outcome of a join, with the wallet's words when it refused the fee.</summary>
public sealed record JoinResult(JoinOutcome Outcome, string Status = "")
{
    public static JoinResult Of(JoinOutcome outcome) => new(outcome);
}
