/*
 * Covers how the client picks up, drops or leaves a match when the server reports on it after a
 * sign-in. SocketActive says whether a match is running; for a running one, You, PlayerJoin,
 * DiceArranged and StartPlay then rebuild the board in that order. The tests set panels up
 * directly or through events, send the answer, and check which panels are active and which
 * messages went out. Sent messages are cleared before the step under test wherever its own traffic
 * is examined.
 */
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

/// <summary>What the app does with the server's answer about a running match after a sign-in, on each screen it may be on.</summary>
public sealed class RejoinTests
{
    // Where the player stands when "SocketActive" says "no": only a standing board goes back to the menu.
    [Theory]
    [InlineData("board", true)]
    [InlineData("menu", false)]
    [InlineData("waiting", false)]
    [InlineData("result", false)]
    [InlineData("timed out", false)]
    public void NoMatch_LeavesOnlyAStandingBoard(string screen, bool backToMenu)
    {
        // All rows start from a seated match. Apart from "menu", the game panel stays active
        // underneath, so it is the waiting, result or timed-out panel on top that must keep the
        // client from going back to the menu.
        var h = MatchScript.Seated(you: 1, players: 2);
        var ui = h.Ui;
        switch (screen)
        {
            case "menu":
                ui.Board.gamePanel.SetActive(false);
                ui.Menu.MenuScreenObj.SetActive(true);
                ui.TopBar.topPanel.SetActive(true);
                break;
            case "waiting":
                ui.Search.searchPanel.SetActive(true);
                break;
            case "result":
                ui.Result.GameOverPanel.SetActive(true);
                break;
            case "timed out":
                ui.Leave.timedOutPanel.SetActive(true);
                break;
        }
        // Away, and told so on the reconnection.
        ui.Leave.playerLeftPanel.SetActive(true);
        // Remembers the five main panels to prove that nothing moved. The away notice is left out,
        // as the rows that stay where they are do not check it.
        var before = (ui.Board.gamePanel.ActiveSelf, ui.Menu.MenuScreenObj.ActiveSelf, ui.Search.searchPanel.ActiveSelf,
            ui.Result.GameOverPanel.ActiveSelf, ui.Leave.timedOutPanel.ActiveSelf);
        h.Socket.ClearSent();

        h.Send(GameEvents.SocketActive, new { active = "no" });

        if (backToMenu)
        {
            Assert.False(ui.Board.gamePanel.ActiveSelf);
            Assert.False(ui.Leave.playerLeftPanel.ActiveSelf);
            Assert.True(ui.Menu.MenuScreenObj.ActiveSelf);
            Assert.True(ui.TopBar.topPanel.ActiveSelf);
            // Single fails on none and on several, so the balance must be asked for exactly once
            // on the way to the menu.
            Assert.Equal(MatchScript.Email, h.Socket.SentRecords(GameEvents.GetDeposit).Single().email);
            Assert.Equal("Your match is over. Its result, or the refund of its entry fee, is in your history.", ui.Notice.lobbyInfoTxt.Content);
            Assert.True(ui.Notice.alreadyJoinedPanel.ActiveSelf);
        }
        else
        {
            Assert.Equal(before, (ui.Board.gamePanel.ActiveSelf, ui.Menu.MenuScreenObj.ActiveSelf, ui.Search.searchPanel.ActiveSelf,
                ui.Result.GameOverPanel.ActiveSelf, ui.Leave.timedOutPanel.ActiveSelf));
            // Staying put also means staying silent: the client sends nothing in reply.
            Assert.Empty(h.Socket.Sent);
        }
    }

    /// <summary>
    /// A freshly started client knows nothing of the match, so seat, scores, token places and turn
    /// must all come from the resent events. Only the email is set beforehand.
    /// </summary>
    [Fact]
    public void RestartedApp_OnTheMenu_IsPutBackOnTheBoardTheServerResends()
    {
        var h = new ShellHarness().Connected();
        h.Session.email = MatchScript.Email;
        h.Ui.Login.loginScreen.SetActive(false);
        h.Ui.Menu.MenuScreenObj.SetActive(true);
        h.Ui.TopBar.topPanel.SetActive(true);

        // The answer to the sign-in's "JoinSocket", then what the server resends a returning seat.
        h.Send(GameEvents.SocketActive, new { active = "yes", gameOver = 0, currPlay = 0 });
        h.Send(GameEvents.You, new { email = MatchScript.Email, seat = 1, player_count = 2 });
        // Seat 1 is the returning player and joins with bot 0, while seat 0 joins as a bot.
        for (var s = 0; s < 2; s++)
            h.Send(GameEvents.PlayerJoin, new { seat = s, avatarStr = "", bot = s == 1 ? 0 : 1, botAvatarValue = 0, name = "P" + s });
        h.Send(GameEvents.DiceArranged, new { seat = 0, score = "14", value1 = 14, value2 = 0, value3 = 0, value4 = 0 });
        h.Send(GameEvents.DiceArranged, new { seat = 1, score = "5", value1 = 0, value2 = 5, value3 = 0, value4 = 0 });
        h.Send(GameEvents.StartPlay, new { currPlay = 0 });

        Assert.True(h.Ui.Board.gamePanel.ActiveSelf);
        Assert.False(h.Ui.Menu.MenuScreenObj.ActiveSelf);
        Assert.False(h.Ui.TopBar.topPanel.ActiveSelf);
        // Being told a seat can open the waiting screen, so it has to be down again once the
        // resend is complete.
        Assert.False(h.Ui.Search.searchPanel.ActiveSelf);
        Assert.Equal(1, h.Match.you);
        Assert.Equal(("14", "5"), (h.Ui.Board.scoreTxt[0].Content, h.Ui.Board.scoreTxt[1].Content));
        // Seat 0's first token is on step 14 and seat 1's second on step 5, each looked up on its
        // own seat's route.
        Assert.Equal(h.Match.CellPosition(0, 14), h.Ui.Board.Tokens(0)[0].Position);
        Assert.Equal(h.Match.CellPosition(1, 5), h.Ui.Board.Tokens(1)[1].Position);
    }

    /// <summary>
    /// Taking seat 2 turns the board for that player. Hearing the same seat again on a standing
    /// board must not add another turn, which would move the pictures away from the places noted
    /// here.
    /// </summary>
    [Fact]
    public void SeatSaidAgain_ToABoardStillStanding_DoesNotTurnTheBoardASecondTime()
    {
        var h = MatchScript.Seated(you: 2, players: 4);
        // ToArray fixes the places before the events are sent, so the later query has something
        // independent to be compared with.
        var places = Enumerable.Range(0, 4).Select(i => h.Ui.Board.avatarPlayer[i].Position).ToArray();

        h.Send(GameEvents.SocketActive, new { active = "yes", gameOver = 0, currPlay = 0 });
        h.Send(GameEvents.You, new { email = MatchScript.Email, seat = 2, player_count = 4 });

        Assert.Equal(places, Enumerable.Range(0, 4).Select(i => h.Ui.Board.avatarPlayer[i].Position).ToArray());
        Assert.True(h.Ui.Board.gamePanel.ActiveSelf);
    }

    /// <summary>
    /// A seat without a first turn shows the waiting screen rather than the board. Leaving it takes
    /// two clicks: the first only opens the confirmation, the second sends the request and restores
    /// the menu.
    /// </summary>
    [Fact]
    public void SeatedBeforeTheFirstTurn_TheWaitingScreenShows_AndItsLeaveAsksThenTellsTheServerAndGivesTheMenuBack()
    {
        var h = new ShellHarness().Connected();
        h.Session.email = MatchScript.Email;
        h.Ui.Login.loginScreen.SetActive(false);
        h.Ui.Menu.MenuScreenObj.SetActive(true);
        h.Send(GameEvents.You, new { email = MatchScript.Email, seat = 0, player_count = 2 });
        h.Send(GameEvents.PlayerJoin, new { seat = 0, avatarStr = "", bot = 0, botAvatarValue = 0, name = "P0" });
        // ActiveInHierarchy also needs every parent to be active, so this proves more than the
        // panel's own switch.
        Assert.True(h.Ui.Search.searchPanel.ActiveInHierarchy);

        h.ClickAsPlayer("searchLeaveBtn");
        h.Step();
        Assert.True(h.Ui.Leave.leaveConfirmationPanel.ActiveSelf);
        // Clearing here limits the check below to what the confirming click sends.
        h.Socket.ClearSent();
        h.ClickAsPlayer("leaveRoomBtn");
        h.Step();

        var sent = Assert.Single(h.Socket.Sent, s => s.Name == GameEvents.RemoveUser);
        // The request carries a blank record, unlike the one sent on quitting, whose status is
        // "quit".
        Assert.Equal(new TestObject().ToJson(), sent.Data);
        Assert.False(h.Ui.Search.searchPanel.ActiveSelf);
        Assert.False(h.Ui.Leave.leaveConfirmationPanel.ActiveSelf);
        Assert.False(h.Ui.Board.gamePanel.ActiveSelf);
        Assert.True(h.Ui.Menu.MenuScreenObj.ActiveSelf);
        Assert.True(h.Ui.TopBar.topPanel.ActiveSelf);
    }

    /// <summary>
    /// Coming back is a new JoinSocket with the player's email. The board stays up meanwhile, and
    /// no RemoveUser may go out, since that would give the seat away.
    /// </summary>
    [Fact]
    public void AwayNotice_OffersTheMatchBack_AsksTheServerForIt()
    {
        var h = MatchScript.Seated(you: 0, players: 2);
        h.Ui.Leave.playerLeftPanel.SetActive(true);
        h.Socket.ClearSent();

        h.ClickAsPlayer("playerBackBtn");
        h.Step();

        Assert.False(h.Ui.Leave.playerLeftPanel.ActiveSelf);
        Assert.Equal(MatchScript.Email, h.Socket.SentRecords(GameEvents.JoinSocket).Single().email);
        Assert.DoesNotContain(h.Socket.Sent, s => s.Name == GameEvents.RemoveUser);
        Assert.True(h.Ui.Board.gamePanel.ActiveSelf);
    }

    /// <summary>
    /// A result can reach a client that shows no match. Even with a detail row received first,
    /// GameOver must leave the menu in place.
    /// </summary>
    [Fact]
    public void GameOver_WithNoMatchOnScreen_ShowsNoEmptyResultPanel()
    {
        var h = new ShellHarness().Connected();
        h.Session.email = MatchScript.Email;
        h.Ui.Login.loginScreen.SetActive(false);
        h.Ui.Menu.MenuScreenObj.SetActive(true);
        h.Send(GameEvents.GameOverDetail, new { seat = 1, name = "P1", score = "40", bot = 1, botAvatarValue = 0, avatarStr = "" });
        h.Send(GameEvents.GameOver, new { });

        Assert.False(h.Ui.Result.GameOverPanel.ActiveSelf);
        Assert.True(h.Ui.Menu.MenuScreenObj.ActiveSelf);
    }
}
