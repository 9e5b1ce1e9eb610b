/*
 * Checks what the server's token events (move, capture, split, hide, rearrange) do to the board,
 * and that out-of-range values do nothing to it. Each test seats a match, sends events through the
 * ShellHarness and reads positions, scores and popups back from the board. Walks spread over
 * frames, so tests step until WalksRunning turns false before they look at where a token ended.
 * Expected places come from the match's own route for the seat, not from fixed coordinates. Send
 * lets a test assert at once, while events given to Queue are handled together by the next Step,
 * which the same-frame tests rely on.
 */
using System.Numerics;
using Ludo.Client.Match;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

[Collection(SessionCollection.Name)]
public sealed class MoveTests
{
    /// <summary>
    /// Steps count along the seat's own route, from 0 at its start cell to 56 at home, so one step
    /// number means different cells for different seats.
    /// </summary>
    private static Vector2 Cell(ShellHarness h, int seat, int step) => h.Match.RouteOf(seat)[step].Position;

    private static Vector2 Token(ShellHarness h, int seat, int j) => h.Ui.Board.Tokens(seat)[j].Position;

    /// <summary>
    /// Puts a seat's four tokens on the given steps, one per token in order. All four values are
    /// required, since a shorter list fails on the index. It also sets the seat's score to "0",
    /// which is the first text the score-counting test records.
    /// </summary>
    private static void Place(ShellHarness h, int seat, params int[] v) =>
        h.Send(GameEvents.DiceArranged, new { seat, score = "0", value1 = v[0], value2 = v[1], value3 = v[2], value4 = v[3] });

    /// <summary>
    /// Six hops raise the shown score by one each from lScore, while the server's own score may be
    /// further off. Here 100 counts up through 105, and the sixth hop shows 120 instead of 106.
    /// </summary>
    [Fact]
    public void Move_From50To56_WalksSixCells_CountingTheScore_ThenShowsTheServersScore_AndPlaysTheHomeBurst()
    {
        var h = MatchScript.Seated();
        Place(h, 0, 50, 0, 0, 0);
        // Read before the move because the test looks for a change in this value, not for a
        // particular true or false.
        var flag = h.Ui.Board.winAnimationObj.GetAnimator().GetBool("WinAnim");
        h.Send(GameEvents.MoveDice, new { currPlay = 0, diceSelectValue = 0, preValue = 50, diceSeat = 56, score = 120, lScore = 100 });
        // The popup and its text are checked before any frame is stepped, so the note has to come
        // with the event and not with the arrival.
        Assert.True(h.Ui.Board.playerInfos[0].Popup.ActiveSelf);
        Assert.Equal(MatchController.HomeNote, h.Ui.Board.playerInfos[0].showT.Content);
        var seen = new List<string>();
        h.StepUntil(() =>
        {
            var s = h.Ui.Board.scoreTxt[0].Content;
            // Many frames pass on one score, so a text is kept only when it differs from the last
            // one. The list then holds the sequence of scores whatever the hop length in frames.
            if (seen.Count == 0 || seen[^1] != s)
                seen.Add(s);
            return !h.Match.WalksRunning;
        }, 2, "the walk's end");
        // The last hop's count and the server's score land in the same frame.
        Assert.Equal(["0", "101", "102", "103", "104", "105", "120"], seen);
        Assert.Equal(Cell(h, 0, 56), Token(h, 0, 0));
        Assert.NotEqual(flag, h.Ui.Board.winAnimationObj.GetAnimator().GetBool("WinAnim"));
        Assert.True(h.Ui.Board.winAnimationObj.Playing);
        Assert.Equal(Token(h, 0, 0), h.Ui.Board.winAnimationObj.Position);
    }

    /// <summary>
    /// A long frame may cover more time than a hop needs, so the walk must neither overshoot nor
    /// stop short. Four hops from 10 to 14 have to end exactly on cell 14 at 60, 15 and 4 frames a
    /// second.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 15)]
    [InlineData(0.25)]
    public void Move_LandsOnItsCell_WhateverTheFrameRate(double frame)
    {
        var h = MatchScript.Seated();
        Place(h, 0, 10, 0, 0, 0);
        h.Send(GameEvents.MoveDice, new { currPlay = 0, diceSelectValue = 0, preValue = 10, diceSeat = 14, score = 14, lScore = 10 });
        // The limit of 200 frames ends the loop even if the walk never does, and the assertion
        // after it then reports the failure.
        for (var i = 0; i < 200 && h.Match.WalksRunning; i++)
            h.Step(1, frame);
        Assert.False(h.Match.WalksRunning);
        Assert.Equal(Cell(h, 0, 14), Token(h, 0, 0));
    }

    /// <summary>
    /// Pins the edge of the note: a move ending on 50 opens no popup, one ending on 51 does. The
    /// start is always two cells back, so the row for 51 sets out from 49 and shows that the end
    /// cell decides.
    /// </summary>
    [Theory]
    [InlineData(53, MatchController.AlmostNote)]
    [InlineData(51, MatchController.AlmostNote)]
    [InlineData(50, null)]
    public void Move_EndingInTheHomeColumn_ShowsTheAlmostThereNote(int to, string? note)
    {
        var h = MatchScript.Seated();
        h.Send(GameEvents.MoveDice, new { currPlay = 1, diceSelectValue = 2, preValue = to - 2, diceSeat = to, score = 9, lScore = 7 });
        var info = h.Ui.Board.playerInfos[1];
        Assert.Equal(note is not null, info.Popup.ActiveSelf);
        if (note is not null)
            Assert.Equal(note, info.showT.Content);
    }

    /// <summary>
    /// Follows a captured token from step 20 to 0. The popup shows the loss as new score minus old,
    /// 12 - 30 = -18, and the score text takes the server's value at once instead of counting down.
    /// </summary>
    [Fact]
    public void Capture_At20_WalksBackCellByCell_InAboutAThirtiethOfASecondEach_ToTheStartCell()
    {
        var h = MatchScript.Seated();
        Place(h, 2, 20, 0, 0, 0);
        h.Send(GameEvents.CutDice, new { seat = 2, diceSelectValue = 0, diceSeat = 20, score = "12", lScore = 30 });
        Assert.Equal("<size=48><b>-18</b> points</size> \nOops! Your token was captured.", h.Ui.Board.playerInfos[2].showT.Content);
        Assert.Equal("12", h.Ui.Board.scoreTxt[2].Content);
        // Holds the steps on whose cell the token was seen exactly. Positions between two cells
        // match no step and add nothing, so a skipped cell shows up as a gap in the set.
        var visited = new HashSet<int>();
        var frames = 0;
        h.StepUntil(() =>
        {
            // The condition runs once per frame, which makes this a frame count. At 60 frames a
            // second, 0.65 s is 39 frames, and the accepted range of 0.55 to 0.75 s is 33 to 45.
            frames++;
            for (var step = 0; step <= 20; step++)
            {
                if (Token(h, 2, 0) == Cell(h, 2, step))
                    visited.Add(step);
            }
            return !h.Match.WalksRunning;
        }, 2, "the walk-back's end");
        // The first frame (on step 20) runs inside the handler; every later cell shows on a frame of its own.
        Assert.Equal(Enumerable.Range(0, 20), visited.Order());
        // 20 hops at 40 per second to 1.3 each: about 0.65 s.
        Assert.InRange(frames / 60.0, 0.55, 0.75);
        // Only the first hop held the capture flag: a later capture walks back too, rather than jumping.
        Place(h, 2, 0, 10, 0, 0);
        // Had this token jumped, it would already stand on its start cell when Send returns. Being
        // elsewhere shows that it is walking.
        h.Send(GameEvents.CutDice, new { seat = 2, diceSelectValue = 1, diceSeat = 10, score = "0", lScore = 12 });
        Assert.NotEqual(Cell(h, 2, 0), Token(h, 2, 1));
    }

    /// <summary>
    /// The capture flag is shared by all seats: while the first captured token is on its opening
    /// hop, another capture finds it set and skips the walk. Both events must be handled in the
    /// same frame for this, hence Queue and a single Step.
    /// </summary>
    [Fact]
    public void TwoCapturesInOneFrame_TheFirstWalksBack_TheSecondJumpsToItsStart()
    {
        var h = MatchScript.Seated();
        Place(h, 1, 30, 0, 0, 0);
        Place(h, 3, 0, 15, 0, 0);
        h.Queue(GameEvents.CutDice, new { seat = 1, diceSelectValue = 0, diceSeat = 30, score = "5", lScore = 35 });
        h.Queue(GameEvents.CutDice, new { seat = 3, diceSelectValue = 1, diceSeat = 15, score = "2", lScore = 17 });
        h.Step();
        Assert.Equal(Cell(h, 3, 0), Token(h, 3, 1));
        // Checked after one frame only, when seat 1's token still has most of its 30 cells to go
        // while seat 3's has already arrived.
        Assert.NotEqual(Cell(h, 1, 0), Token(h, 1, 0));
        h.StepUntil(() => !h.Match.WalksRunning, 2, "the walk-back's end");
        Assert.Equal(Cell(h, 1, 0), Token(h, 1, 0));
    }

    /// <summary>
    /// The rows fix the shift for each count and place, including places equal to the count. With
    /// two tokens, place 0 stays put while 1 and 2 move 10 to either side. For len 4 and order 0
    /// the shift is (-10, 5), so the token is expected at ShiftUnit times (-10, -5) from the cell's
    /// position.
    /// </summary>
    [Theory]
    [InlineData(4, 0, -10, 5)]
    [InlineData(5, 3, 10, -5)]
    [InlineData(4, 4, 0, 0)]
    [InlineData(3, 0, 5, 5)]
    [InlineData(3, 1, 10, -5)]
    [InlineData(3, 3, 0, 0)]
    [InlineData(2, 0, 0, 0)]
    [InlineData(2, 1, 10, 0)]
    [InlineData(2, 2, -10, 0)]
    [InlineData(1, 1, 0, 0)]
    public void Split_ShiftsTheTokenByItsPlaceAmongThoseSharingTheCell(int len, int order, float dx, float dy)
    {
        Assert.Equal(new Vector2(dx, dy), MatchController.SplitOffset(len, order));
        var h = MatchScript.Seated();
        // The token was never placed on step 7. The event's lsValue alone names the cell from
        // which the shift is measured, and the token must be there without a frame being stepped.
        h.Send(GameEvents.SplitDice, new { seat = 2, diceSelectValue = 3, lsValue = 7, len, order });
        // The board's y runs down the screen, the shift's up it.
        Assert.Equal(Cell(h, 2, 7) + MatchController.ShiftUnit * new Vector2(dx, -dy), Token(h, 2, 3));
        Assert.True(h.Ui.Board.Tokens(2)[3].GetAnimator().GetBool("HeroAnim"));
    }

    /// <summary>
    /// The split reaches the client while the three-hop walk from 36 to 39 is under way. If it cut
    /// the walk short, the score might not reach 51; if the walk's landing came last and ignored
    /// it, the token would sit on the bare cell without its shift.
    /// </summary>
    [Fact]
    public void SplitArrivingDuringAWalk_LetsTheWalkFinishAndCount_ThenSpreadsTheToken()
    {
        var h = MatchScript.Seated();
        // The mover lands on seat 0's start cell, where seat 0's tokens stand: the server spreads all of them at once.
        h.Queue(GameEvents.MoveDice, new { currPlay = 1, diceSelectValue = 0, preValue = 36, diceSeat = 39, score = 51, lScore = 48 });
        h.Queue(GameEvents.SplitDice, new { seat = 1, diceSelectValue = 0, lsValue = 39, len = 2, order = 1 });
        h.Step();
        h.StepUntil(() => !h.Match.WalksRunning, 2, "the walk's end");
        Assert.Equal("51", h.Ui.Board.scoreTxt[1].Content);
        Assert.Equal(Cell(h, 1, 39) + MatchController.OnBoard(new Vector2(10, 0)), Token(h, 1, 0));
    }

    /// <summary>
    /// The resent state has to win over a walk already running. The move was heading for step 6
    /// with score 6, and the server now says step 9 with score 9.
    /// </summary>
    [Fact]
    public void StateAfterAReconnection_EndsWalksInFlight_AndPutsEveryTokenWhereTheServerHasIt()
    {
        var h = MatchScript.Seated();
        h.Send(GameEvents.MoveDice, new { currPlay = 0, diceSelectValue = 0, preValue = 0, diceSeat = 6, score = 6, lScore = 0 });
        h.Step(3);
        // What the server sends a returning player: each seat's tokens, the turn, the countdown and the pending roll.
        h.Queue(GameEvents.DiceArranged, new { seat = 0, score = "9", value1 = 9, value2 = 0, value3 = 0, value4 = 0 });
        h.Queue(GameEvents.StartPlay, new { currPlay = 0 });
        h.Queue(GameEvents.TTimer, new { tTimer = "12" });
        h.Queue(GameEvents.ClickOut, new { currPlay = 0, diceRValue = 2, value1 = 9, value2 = 0, value3 = 0, value4 = 0, cEnableChe = "no", skip = 3 });
        h.Step();
        // A full second gives a walk that wrongly survived time to move the token or overwrite the
        // score before the checks.
        h.StepSeconds(1);
        Assert.Equal(Cell(h, 0, 9), Token(h, 0, 0));
        Assert.Equal("9", h.Ui.Board.scoreTxt[0].Content);
        Assert.Equal("12", h.Ui.Board.tTimer.Content);
        Assert.All(h.Ui.Board.heroRotateCircle, r => Assert.True(r.ActiveSelf));
        // Goes beyond looks: the restored roll must be playable, so one tap has to send exactly
        // one selection.
        h.Tap("Hero11");
        Assert.Equal(["1"], h.Selects().Select(r => r.select_dice));
    }

    /// <summary>
    /// SelectDiceEnd names no seat and no token, so the client itself has to bring back what
    /// DiceHide took away.
    /// </summary>
    [Fact]
    public void HiddenToken_ComesBackOnTheNextSelectDiceEnd()
    {
        var h = MatchScript.Seated();
        h.Send(GameEvents.DiceHide, new { seat = 3, diceSelectValue = 2 });
        Assert.False(h.Ui.Board.Tokens(3)[2].ActiveSelf);
        h.Send(GameEvents.SelectDiceEnd, new { });
        Assert.True(h.Ui.Board.Tokens(3)[2].ActiveSelf);
    }

    /// <summary>
    /// Each row breaks one range and keeps the other values within theirs, so a failing row points
    /// at its check. Seats and tokens run from 0 to 3, steps from 0 to 56 and rolls from 1 to 6. A
    /// capture on step 0 is refused as well, as there is no way back to walk from the start cell.
    /// </summary>
    public static TheoryData<string, object> OutOfTable => new()
    {
        { GameEvents.MoveDice, new { currPlay = 4, diceSelectValue = 0, preValue = 0, diceSeat = 3, score = 3, lScore = 0 } },
        { GameEvents.MoveDice, new { currPlay = 0, diceSelectValue = 4, preValue = 0, diceSeat = 3, score = 3, lScore = 0 } },
        { GameEvents.MoveDice, new { currPlay = 0, diceSelectValue = 0, preValue = 56, diceSeat = 57, score = 3, lScore = 0 } },
        { GameEvents.MoveDice, new { currPlay = 0, diceSelectValue = 0, preValue = -1, diceSeat = 3, score = 3, lScore = 0 } },
        { GameEvents.MoveDice, new { currPlay = 0, diceSelectValue = 0, preValue = 50, diceSeat = 60, score = 3, lScore = 0 } },
        { GameEvents.CutDice, new { seat = -1, diceSelectValue = 0, diceSeat = 5, score = "0", lScore = 5 } },
        { GameEvents.CutDice, new { seat = 0, diceSelectValue = 0, diceSeat = 0, score = "0", lScore = 5 } },
        { GameEvents.CutDice, new { seat = 0, diceSelectValue = 0, diceSeat = 57, score = "0", lScore = 5 } },
        { GameEvents.SplitDice, new { seat = 0, diceSelectValue = 9, lsValue = 5, len = 2, order = 1 } },
        { GameEvents.SplitDice, new { seat = 0, diceSelectValue = 0, lsValue = 99, len = 2, order = 1 } },
        { GameEvents.DiceArranged, new { seat = 0, score = "9", value1 = 0, value2 = 57, value3 = 0, value4 = 0 } },
        { GameEvents.DiceArranged, new { seat = 7, score = "9", value1 = 0, value2 = 0, value3 = 0, value4 = 0 } },
        { GameEvents.ClickOut, new { currPlay = 0, diceRValue = 7, value1 = 0, value2 = 0, value3 = 0, value4 = 0, cEnableChe = "yes", skip = 1 } },
        { GameEvents.ClickOut, new { currPlay = 0, diceRValue = 0, value1 = 0, value2 = 0, value3 = 0, value4 = 0, cEnableChe = "yes", skip = 1 } },
        { GameEvents.ClickOut, new { currPlay = 0, diceRValue = 3, value1 = 0, value2 = 0, value3 = 70, value4 = 0, cEnableChe = "yes", skip = 1 } },
        { GameEvents.ClickOut, new { currPlay = 5, diceRValue = 3, value1 = 0, value2 = 0, value3 = 0, value4 = 0, cEnableChe = "yes", skip = 1 } },
        { GameEvents.StartPlay, new { currPlay = 4 } },
        { GameEvents.ReButtonEnable, new { currPlay = -2 } },
        { GameEvents.PlayerJoin, new { seat = 0, avatarStr = "", bot = 1, botAvatarValue = 4, name = "X" } },
        { GameEvents.PlayerJoin, new { seat = 6, avatarStr = "", bot = 0, botAvatarValue = 0, name = "X" } },
    };

    /// <summary>
    /// A refused message must log exactly one warning, no error, and have no partial effect. The
    /// warnings are compared with the count taken before sending, so those logged while seating do
    /// not matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfTable))]
    public void ValueOutsideTheTables_IsLoggedAndIgnored_LeavingTheBoardAsItWas(string name, object payload)
    {
        var h = MatchScript.Seated();
        h.Step(5);
        // ToList takes the values now. Left as a lazy query, it would be read after the payload
        // and compare the board with itself.
        var tokens = h.Ui.Board.AllTokens.Select(t => (t.Position, t.ActiveSelf)).ToList();
        var texts = Enumerable.Range(0, 4).Select(i => (h.Ui.Board.scoreTxt[i].Content, h.Ui.Board.PlayerNameAvatarTxt[i].Content)).ToList();
        var warnings = h.Warnings();
        h.Send(name, payload);
        // Sixty frames give a walk or timer wrongly started by the message time to show itself.
        h.Step(60);
        Assert.Equal(warnings + 1, h.Warnings());
        Assert.DoesNotContain(h.Log.Entries, e => e.Level == Ludo.Platform.Logging.LogLevel.Error);
        Assert.Equal(tokens, h.Ui.Board.AllTokens.Select(t => (t.Position, t.ActiveSelf)));
        Assert.Equal(texts, Enumerable.Range(0, 4).Select(i => (h.Ui.Board.scoreTxt[i].Content, h.Ui.Board.PlayerNameAvatarTxt[i].Content)));
        Assert.False(h.Match.selectDiceAnimateChe);
        Assert.All(h.Ui.Board.heroRotateCircle, r => Assert.False(r.ActiveSelf));
    }
}
