/*
 * Checks the end of a match: the result panel, the way back to the menu, and leaving early.
 * GameOverDetail events each add a row and GameOver then shows them, so the details must be sent
 * first. Going back or leaving resets the match screen, which is compared with a fresh harness
 * whose board was never turned.
 */
using Ludo.Client.Match;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

[Collection(SessionCollection.Name)]
public sealed class ResultTests
{
    // Where a seat's picture stands on a board no match has turned.
    private static System.Numerics.Vector2 UnturnedPlace(int seat) => new ShellHarness().Ui.Board.avatarPlayer[seat].Position;

    /// <summary>
    /// The avatar text is always empty, so the picture comes from the bot pictures or the default
    /// ones. By default the row belongs to a bot.
    /// </summary>
    private static void Detail(ShellHarness h, int seat, string name, string score, int bot = 1, int botAvatarValue = 0) =>
        h.Send(GameEvents.GameOverDetail, new { seat, name, score, bot, botAvatarValue, avatarStr = "" });

    /// <summary>
    /// Arrival order decides the rows, not the score. Scores are 100 minus the seat, so with four
    /// players seat 2 arrives first and wins with 98, although seat 0 comes last with 100.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void GameOver_ShowsOneRowPerSeat_InArrivalOrder_WithTheFirstAsWinner(int players)
    {
        var h = MatchScript.Seated(you: 1, players: players);
        int[] order = players == 2 ? [1, 0] : [2, 1, 3, 0];
        foreach (var seat in order)
            Detail(h, seat, "P" + seat, (100 - seat).ToString(), bot: seat == 1 ? 0 : 1, botAvatarValue: seat % 4);
        h.Send(GameEvents.GameOver, new { });

        var r = h.Ui.Result;
        Assert.True(r.GameOverPanel.ActiveSelf);
        for (var i = 0; i < 4; i++)
            Assert.Equal(i < players, r.winPlayerPanel[i].ActiveSelf);
        for (var i = 0; i < players; i++)
        {
            Assert.Equal("P" + order[i], r.winPlayerTxt[i].Content);
            Assert.Equal((100 - order[i]).ToString(), r.winScoreTxt[i].Content);
        }
        var winner = order[0];
        // Seat 1 is the player's own and no bot; its expected default is avatarImg[0], not the
        // entry at its seat number. That covers the two-player row, while with four players the
        // winner is bot seat 2 with bot picture 2.
        var picture = winner == 1 ? h.Ui.Board.avatarImg[0] : h.Ui.Board.botAvatarSprite[winner % 4];
        Assert.Same(picture, r.winAvatarObj[0].Sprite);
        Assert.Same(picture, r.winnerPlayerImg.Sprite);
        Assert.Equal([MatchScript.Email], h.Socket.SentRecords(GameEvents.Played).Select(p => p.email));
    }

    [Fact]
    public void BackToMenu_AsksForTheBalances_AndResetsTheMatchScreen()
    {
        var h = MatchScript.Seated(you: 2, players: 4);
        // Opens a choice of tokens first, so the reset has selectable tokens and turning circles
        // to clear.
        h.ClickOut(0, 6, 0, 0, 0, 0);
        Detail(h, 2, "Me", "50");
        h.Send(GameEvents.GameOver, new { });
        // Checked before the next frame, which starts filling the ring again.
        h.Context.Scene.Click(h.Ui.Result.backMenuBtn);

        Assert.Equal([MatchScript.Email], h.Socket.SentRecords(GameEvents.GetDeposit).Select(p => p.email));
        var b = h.Ui.Board;
        Assert.False(h.Ui.Result.GameOverPanel.ActiveSelf);
        Assert.True(h.Ui.Menu.MenuScreenObj.ActiveSelf);
        // The first board animation object is the one left active after a reset; the others must
        // be off.
        Assert.True(b.boardAnimObj[0].ActiveSelf);
        Assert.All(b.boardAnimObj.Skip(1), o => Assert.False(o.ActiveSelf));
        Assert.Equal(0, b._bar.FillAmount);
        Assert.All(b.scoreTxt, t => Assert.Equal("", t.Content));
        Assert.All(b.heroRotateCircle, c => Assert.False(c.ActiveSelf));
        Assert.All(Enumerable.Range(0, 4), s => Assert.DoesNotContain(true, h.Match.SelectableTokens(s)));
        Assert.All(h.Ui.Search.searchPlaersImg, i => Assert.Same(h.Ui.Search.emptySearchObj.Sprite, i.Sprite));
        // The seats are back at their own places; the turn values stay for the next match to set.
        Assert.Equal(UnturnedPlace(2), b.avatarPlayer[2].Position);
        Assert.Equal(2, h.Match.you);
        Assert.True(h.Match.selectDiceAnimateChe);
        // The last match's rows are gone: a result panel now has none to show.
        h.Send(GameEvents.GameOver, new { });
        Assert.All(h.Ui.Result.winPlayerTxt, t => Assert.Equal("", t.Content));
    }

    /// <summary>
    /// Both leave buttons must have the same effect, though they sit on different panels. The
    /// in-game one is reached through backBtn, while the other's confirmation panel is switched on
    /// directly.
    /// </summary>
    [Theory]
    [InlineData("leaveRoomBtn")]
    [InlineData("inGameLeaveBtn")]
    public void Leave_SendsAnEmptyRemoveUser_AndResetsAtOnce(string button)
    {
        var h = MatchScript.Seated(you: 1, players: 2);
        if (button == "inGameLeaveBtn")
        {
            h.Tap("backBtn");
            Assert.True(h.Ui.Leave.backPanel.ActiveSelf);
        }
        else
        {
            h.Ui.Leave.leaveConfirmationPanel.SetActive(true);
        }
        h.Tap(button);
        var record = Assert.Single(h.Socket.SentRecords(GameEvents.RemoveUser));
        Assert.Equal(new TestObject().ToJson(), record.ToJson());
        Assert.True(h.Manager.backLoadingChe);
        Assert.False(h.Ui.Board.gamePanel.ActiveSelf);
        Assert.True(h.Ui.Menu.GameModeObj.ActiveSelf);
        // Shows that the board was turned back as part of leaving, without waiting for the
        // server's answer.
        Assert.Equal(UnturnedPlace(1), h.Ui.Board.avatarPlayer[1].Position);
    }
}
