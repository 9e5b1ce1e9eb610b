using System.Numerics;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

/// <summary>Tokens sharing a cell, as the player taps them with the pointer and reads their count.</summary>
[Collection(SessionCollection.Name)]
public sealed class StackTests
{
    private static void Place(ShellHarness h, int seat, params int[] v) =>
        h.Send(GameEvents.DiceArranged, new { seat, score = "0", value1 = v[0], value2 = v[1], value3 = v[2], value4 = v[3] });

    // Where seat's route step shows on the canvas, shifted by (dx, dy) canvas units.
    private static Vector2 CellPoint(ShellHarness h, int seat, int step, float dx = 0, float dy = 0) =>
        Vector2.Transform(h.Match.RouteOf(seat)[step].Position, h.Ui.Board.board.WorldMatrix) + new Vector2(dx, dy);

    // A press and a release at one point, a frame each, as a finger's tap.
    private static void TapAt(ShellHarness h, Vector2 point)
    {
        h.Host.Pointer(point, true);
        h.Step();
        h.Host.Pointer(point, false);
        h.Step();
    }

    private static string[] Badges(ShellHarness h, int seat) =>
        [.. h.Ui.Board.Tokens(seat).Select(t => t.Badge).Where(b => b.Length > 0).Order(StringComparer.Ordinal)];

    // The cell is 680 / 15 ≈ 45.3 units wide and a token 36: (20, 20) from the centre is in the cell, beside every token.
    [Theory]
    [InlineData(false, new[] { 0, 0, 0, 0 }, 0f, 0f, "1")]
    [InlineData(false, new[] { 0, 0, 0, 0 }, 20f, 20f, "1")]
    [InlineData(false, new[] { 0, 0, 0, 0 }, -20f, 20f, "1")]
    [InlineData(true, new[] { 0, 0, 0, 0 }, 0f, 0f, "1")]
    [InlineData(false, new[] { 56, 0, 0, 0 }, 0f, 0f, "2")]
    [InlineData(false, new[] { 56, 0, 0, 0 }, 20f, -20f, "2")]
    public void Tap_InsideAStartStacksCell_ChoosesItsLowestNumberedMovableToken(bool split, int[] steps, float dx, float dy, string chosen)
    {
        var h = MatchScript.Seated();
        Place(h, 0, steps);
        if (split)
        {
            for (var j = 0; j < 4; j++)
                h.Send(GameEvents.SplitDice, new { seat = 0, diceSelectValue = j, lsValue = 0, len = 4, order = j });
        }
        h.ClickOut(0, 6, steps);
        TapAt(h, CellPoint(h, 0, 0, dx, dy));
        Assert.Equal([chosen], h.Selects().Select(r => r.select_dice));
        Assert.All(h.Ui.Board.heroRotateCircle, r => Assert.False(r.ActiveSelf));
    }

    [Fact]
    public void Tap_OnAnOpponentsTokenSharingTheCell_ChoosesTheLocalMovableToken()
    {
        var h = MatchScript.Seated();
        // Seat 0's token 1 on seat 1's start cell, spread left of seat 1's token 1, which stands out right of the cell.
        Place(h, 0, 13, 0, 0, 0);
        h.Send(GameEvents.SplitDice, new { seat = 1, diceSelectValue = 0, lsValue = 0, len = 2, order = 1 });
        h.Send(GameEvents.SplitDice, new { seat = 0, diceSelectValue = 0, lsValue = 13, len = 2, order = 2 });
        h.ClickOut(0, 2, 13, 0, 0, 0);
        var beside = CellPoint(h, 0, 13, 30);
        Assert.Same(h.Ui.Board.player2[0], h.Context.Scene.HitTest(beside));
        TapAt(h, beside);
        Assert.Equal(["1"], h.Selects().Select(r => r.select_dice));
    }

    [Theory]
    // Seat 2's four tokens on their start while seat 0 chooses.
    [InlineData(2, 0, new[] { 0, 0, 0, 0 }, 6)]
    // Seat 0's three tokens home; a two moves only the fourth.
    [InlineData(0, 56, new[] { 56, 56, 56, 0 }, 2)]
    public void Tap_OnAStackWithNoMovableLocalToken_SendsNothing(int seat, int step, int[] steps, int die)
    {
        var h = MatchScript.Seated();
        Place(h, 0, steps);
        h.ClickOut(0, die, steps);
        TapAt(h, CellPoint(h, seat, step));
        TapAt(h, CellPoint(h, seat, step, 20, 20));
        Assert.Empty(h.Selects());
    }

    [Fact]
    public void Tap_OnTheLocalStack_DuringAnotherSeatsRoll_SendsNothing()
    {
        var h = MatchScript.Seated();
        h.ClickOut(1, 6, 0, 0, 0, 0);
        TapAt(h, CellPoint(h, 0, 0));
        TapAt(h, CellPoint(h, 0, 0, 20, 20));
        Assert.Empty(h.Selects());
    }

    [Theory]
    [InlineData(new[] { 5, 9, 20, 30 }, new string[0])]
    // Alone of its seat on seat 1's start, beside seat 1's four.
    [InlineData(new[] { 13, 5, 9, 20 }, new string[0])]
    [InlineData(new[] { 0, 0, 9, 30 }, new[] { "×2" })]
    [InlineData(new[] { 9, 0, 9, 0 }, new[] { "×2", "×2" })]
    [InlineData(new[] { 0, 0, 0, 30 }, new[] { "×3" })]
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { "×4" })]
    [InlineData(new[] { 56, 56, 56, 56 }, new[] { "×4" })]
    public void StackedTokensOfOneSeat_ShowTheirCount_OnOneTokenOfTheStack(int[] steps, string[] badges)
    {
        var h = MatchScript.Seated();
        Place(h, 0, steps);
        h.Step();
        Assert.Equal(badges, Badges(h, 0));
    }

    [Fact]
    public void Badges_BeforeTheTokensAreArranged_ShowNowhere()
    {
        var h = new ShellHarness().Connected();
        h.Step(2);
        Assert.All(Enumerable.Range(0, 4), s => Assert.Empty(Badges(h, s)));
    }

    [Fact]
    public void Badge_LeavesAStackWithTheWalkingToken_AndJoinsTheCellItArrivesOn()
    {
        var h = MatchScript.Seated();
        Place(h, 0, 0, 0, 3, 30);
        h.Step();
        Assert.Equal(["×2"], Badges(h, 0));
        h.Send(GameEvents.MoveDice, new { currPlay = 0, diceSelectValue = 0, preValue = 0, diceSeat = 3, score = 3, lScore = 0 });
        Assert.Empty(Badges(h, 0));
        h.StepUntil(() => !h.Match.WalksRunning, 2, "the walk's end");
        h.Step();
        Assert.Equal(["×2"], Badges(h, 0));
        Assert.Equal("", h.Ui.Board.player1[1].Badge);
    }
}
