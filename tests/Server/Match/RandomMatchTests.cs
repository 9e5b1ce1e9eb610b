namespace Ludo.Tests.Server.Match;

/// <summary>Random whole matches at two seats (see <see cref="RandomMatchRun"/>).</summary>
/// <remarks>Each seat count is a class of its own, so the two runs of several seconds each go side by side.</remarks>
public sealed class RandomMatchTests
{
    [Theory]
    [InlineData(2, 400)]
    public void RandomMatches_AlwaysEnd_WithTheScoreInvariantAfterEveryEvent(int seats, int matches) => RandomMatchRun.Play(seats, matches);
}
