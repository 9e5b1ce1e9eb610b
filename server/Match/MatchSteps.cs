namespace Ludo.Server.Match;

/// <summary>The kinds of step a match's journal holds, as written in its rows.</summary>
public static class MatchSteps
{
    /// <summary>The seat's player was told their seat; events reach them from here on.</summary>
    public const string Joined = "joined";

    /// <summary>The seat's player left ("RemoveUser"); a forfeit follows once play is on.</summary>
    public const string Left = "left";

    /// <summary>The seat's client seed, taken before the first roll; the rolls column holds it.</summary>
    public const string Seed = "seed";

    /// <summary>Play began.</summary>
    public const string Begin = "begin";

    public const string Roll = "roll";

    /// <summary>The seat moved the token named.</summary>
    public const string Choose = "choose";

    public const string Forfeit = "forfeit";

    /// <summary>The match's clock moved on and something fell due: time-outs, the time limit.</summary>
    public const string Tick = "tick";
}
