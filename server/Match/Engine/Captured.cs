namespace Ludo.Server.Match.Engine;

/// <summary>
/// Token <paramref name="Token"/> of <paramref name="VictimSeat"/>, captured by <paramref name="BySeat"/> at route step
/// <paramref name="AtStep"/> (of the victim's route), went back to step 0; the victim's score before and after.
/// </summary>
public sealed record Captured(int VictimSeat, int Token, int AtStep, int ScoreBefore, int ScoreAfter, int BySeat) : MatchEvent
{
    /// <summary>The steps the token lost, which is also how far it walks back.</summary>
    public int LostSteps => AtStep;
}
