/*
 * Checks a turn from the roll to the choice of a token, as the player sees it and as the socket
 * records it. ClickOut delivers a rolled value with a seat's four token steps; the client then
 * rings the movable tokens and sets a selectable flag for each. A tap on a token reads those flags
 * and either sends the token's number or sends nothing. The flags outlive the roll that set them,
 * so several tests depend on the exact order of rolls, "SelectDiceEnd" and taps.
 */
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

[Collection(SessionCollection.Name)]
public sealed class TurnTests
{
    /// <summary>
    /// A token can move when its step plus the die is at most 56, the last step. With a six, 50
    /// reaches 56 and is ringed, 51 would reach 57 and is not, and 56 is already home. A token on
    /// step 0 may leave on a one as well as on a six.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 50, 51, 56, 0 }, new[] { true, false, false, true })]
    [InlineData(1, new[] { 55, 56, 0, 20 }, new[] { true, false, true, true })]
    [InlineData(5, new[] { 52, 51, 50, 56 }, new[] { false, true, true, false })]
    public void ClickOut_RingsOnlyTokensTheRollCanMove_AndMakesOwnRingedTokensChoosable(int die, int[] values, bool[] ringed)
    {
        var h = MatchScript.Seated();
        h.ClickOut(0, die, values);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(ringed[i], h.Ui.Board.heroRotateCircle[i].ActiveSelf);
            Assert.Equal(ringed[i], h.Match.SelectableTokens(0)[i]);
            // The rotation flag is set on all four rings, including those that stay hidden.
            Assert.True(h.Ui.Board.heroRotateCircle[i].GetAnimator().GetBool("cRotate"));
        }
        Assert.True(h.Match.selectDiceAnimateChe);
        Assert.False(h.Ui.Board._bar.ActiveSelf);
    }

    [Fact]
    public void OneRoll_ClickThenClickOut_SoundsTheDieOnce()
    {
        var h = MatchScript.Seated();
        // Sounds played while seating are counted first, so that only those of this roll are
        // compared.
        var before = h.Audio.Played.Count;
        // The server's answer to one roll: "CLICK", then "CLICKOUT" with the value.
        h.Send(GameEvents.Click, new { diceRandom = 4 });
        h.ClickOut(0, 4, 0, 0, 0, 0);
        Assert.Equal(["clip3"], h.Audio.Played.Skip(before).Select(p => p.Clip.Name));
    }

    /// <summary>
    /// The die is still turned at 0.3 s and upright by 0.55 s. Faces are indexed from zero, so a
    /// four shows diceBlack[3].
    /// </summary>
    [Fact]
    public void Die_RollsFacesForAboutHalfASecond_ThenSettlesUprightOnTheRolledFace()
    {
        var h = MatchScript.Seated();
        h.ClickOut(0, 4, 0, 0, 0, 0);
        var die = h.Ui.Board.diceMainBlackImg;
        h.StepSeconds(0.3);
        Assert.NotEqual(0f, die.Rotation);
        h.StepSeconds(0.25);
        Assert.Same(h.Ui.Board.diceBlack[3], die.Sprite);
        Assert.Equal(0f, die.Rotation);
        Assert.False(h.Ui.Board.diceBtn[0].ActiveSelf);
    }

    /// <summary>
    /// The comparison is case-sensitive, so "Yes" shows nothing. A count of 0 still shows the note.
    /// It is visible at 1.9 s and gone, with its text emptied, by 2.1 s.
    /// </summary>
    [Theory]
    [InlineData("yes", 2, "2/3 skip available")]
    [InlineData("yes", 0, "0/3 skip available")]
    [InlineData("Yes", 2, null)]
    [InlineData("true", 2, null)]
    public void SkipNote_ShowsOnlyForExactlyYes_AndHidesAboutTwoSecondsLater(string enable, int skip, string? text)
    {
        var h = MatchScript.Seated();
        h.Send(GameEvents.ClickOut, new { currPlay = 2, diceRValue = 3, value1 = 0, value2 = 0, value3 = 0, value4 = 0, cEnableChe = enable, skip });
        var note = h.Ui.Board.skipObject[2];
        Assert.Equal(text is not null, note.ActiveSelf);
        if (text is null)
            return;
        Assert.Equal(text, h.Ui.Board.skipText[2].Content);
        h.StepSeconds(1.9);
        Assert.True(note.ActiveSelf);
        h.StepSeconds(0.2);
        Assert.False(note.ActiveSelf);
        Assert.Equal("", h.Ui.Board.skipText[2].Content);
    }

    /// <summary>
    /// The local seat is 1, so a tap on seat 0's button sends nothing. Once "StartPlay" names seat
    /// 1, its own button sends one Click with no data.
    /// </summary>
    [Fact]
    public void Roll_IsSentOnlyOnTheLocalSeatsTurn()
    {
        var h = MatchScript.Seated(you: 1);
        h.Tap("diceBtn0");
        Assert.DoesNotContain(h.Socket.Sent, s => s.Name == GameEvents.Click);
        h.Send(GameEvents.NextPlayer, new { });
        h.Send(GameEvents.StartPlay, new { currPlay = 1 });
        h.Tap("diceBtn1");
        Assert.Single(h.Socket.Sent, s => s.Name == GameEvents.Click && s.Data is null);
    }

    /// <summary>
    /// Hero12 is seat 0's second token, hence "2". The choice closes with that tap, so the later
    /// tap on the movable Hero11 adds no second record.
    /// </summary>
    [Fact]
    public void Tap_ChoosesARingedOwnToken_AndSendsItsNumberOnce()
    {
        var h = MatchScript.Seated();
        h.ClickOut(0, 6, 0, 10, 56, 0);
        h.Tap("Hero12");
        Assert.Equal(["2"], h.Selects().Select(r => r.select_dice));
        Assert.False(h.Match.selectDiceAnimateChe);
        Assert.All(h.Ui.Board.heroRotateCircle, r => Assert.False(r.ActiveSelf));
        h.Tap("Hero11");
        Assert.Single(h.Selects());
    }

    [Fact]
    public void Tap_OnATokenThatCannotBeChosen_SendsNothing_AndEndsTheChoiceForThisRoll()
    {
        var h = MatchScript.Seated();
        h.ClickOut(0, 6, 0, 0, 56, 0);
        // Token 3 is home on 56. Tapping it uses up the choice, so the tap on movable token 1
        // sends nothing either, although its ring and the choosing state stay on.
        h.Tap("Hero13");
        h.Tap("Hero11");
        Assert.Empty(h.Selects());
        Assert.True(h.Match.selectDiceAnimateChe);
        Assert.True(h.Ui.Board.heroRotateCircle[0].ActiveSelf);
    }

    [Fact]
    public void Tap_WhileAnotherSeatsRollIsPending_SendsNothing_AndClearsTheLocalFlags()
    {
        var h = MatchScript.Seated(you: 0);
        h.ClickOut(0, 6, 0, 0, 0, 0);
        h.Send(GameEvents.SelectDiceEnd, new { });
        // Flags left by the own roll stay set through "SelectDiceEnd".
        Assert.True(h.Match.SelectableTokens(0)[2]);
        h.ClickOut(2, 3, 0, 0, 0, 0);
        // The tapped token has no flag set, and this refused tap is what clears the local seat's
        // left-over flags.
        h.Tap("Hero21");
        Assert.Empty(h.Selects());
        Assert.All(h.Match.SelectableTokens(0), f => Assert.False(f));
    }

    /// <summary>
    /// The flag of the tapped token decides, not whose roll is pending. Here the first tap lands on
    /// a flagged token, so nothing has cleared the flags before it.
    /// </summary>
    [Fact]
    public void Tap_OnATokenWithAFlagLeftFromAnEarlierRoll_SendsItDuringALaterPendingRoll()
    {
        var h = MatchScript.Seated(you: 0);
        h.ClickOut(0, 6, 0, 0, 0, 0);
        h.Send(GameEvents.SelectDiceEnd, new { });
        // Another seat's roll is pending; the left-over flag of token 3 still chooses it.
        h.ClickOut(1, 2, 0, 0, 0, 0);
        h.Tap("Hero13");
        Assert.Equal(["3"], h.Selects().Select(r => r.select_dice));
    }

    [Fact]
    public void Tap_OnACellShared_WithOpponents_ReachesTheMovableToken()
    {
        var h = MatchScript.Seated();
        // Seat 0's token 0 stands on seat 1's start cell, under seat 1's four tokens.
        h.Send(GameEvents.DiceArranged, new { seat = 0, score = "0", value1 = 13, value2 = 0, value3 = 0, value4 = 0 });
        var token = h.Ui.Board.player1[0];
        // Half the token's size is its centre in its own coordinates; the world matrix carries
        // that to the canvas.
        var point = System.Numerics.Vector2.Transform(token.Size / 2, token.WorldMatrix);
        Assert.NotSame(token, h.Context.Scene.HitTest(point));
        // Only the token on 13 can move, as the other three are home. The roll must bring it to
        // the top, so the same point now hits it.
        h.ClickOut(0, 2, 13, 56, 56, 56);
        Assert.Same(token, h.Context.Scene.HitTest(point));
    }

    [Fact]
    public void ReButtonEnable_ShowsTheRollButtonAgain_WithoutTheTimerRing()
    {
        var h = MatchScript.Seated();
        h.ClickOut(0, 6, 0, 0, 0, 0);
        h.Send(GameEvents.ReButtonEnable, new { currPlay = 0 });
        Assert.True(h.Ui.Board.diceBtn[0].ActiveSelf);
        Assert.False(h.Ui.Board._bar.ActiveSelf);
        h.Send(GameEvents.TTimer, new { tTimer = "00:27" });
        Assert.Equal("00:27", h.Ui.Board.tTimer.Content);
    }
}
