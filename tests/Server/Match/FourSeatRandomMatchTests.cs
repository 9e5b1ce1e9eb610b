namespace Ludo.Tests.Server.Match;

/// <summary>Random whole matches at four seats (see <see cref="RandomMatchRun"/>).</summary>
/// <remarks>Each seat count is a class of its own, so the two runs of several seconds each go side by side.</remarks>
public sealed class FourSeatRandomMatchTests
{
    [Theory]
    [InlineData(4, 300)]
    public void RandomMatches_AlwaysEnd_WithTheScoreInvariantAfterEveryEvent(int seats, int matches) => RandomMatchRun.Play(seats, matches);
}
