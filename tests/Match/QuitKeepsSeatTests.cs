/*
 * Brings the client to a named situation through server events and clicks, quits the app's loop,
 * and compares the messages sent on the way out. While a match holds or is preparing the player's
 * seat, only CheckInternet may go out, so the seat survives. Elsewhere RemoveUser must come first.
 * Sent messages are cleared just before the quit, so the setup's own traffic does not count.
 */
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

/// <summary>Closing the app is no Leave: what its goodbye says to the server, on each screen the player may quit from.</summary>
[Collection(SessionCollection.Name)]
public sealed class QuitKeepsSeatTests
{
    // Where the player stands when the app closes, and whether the goodbye asks to be taken off (a waiting place, fee back).
    [Theory]
    [InlineData("menu", true)]
    [InlineData("table started", false)]
    [InlineData("room connected", false)]
    [InlineData("waiting screen", false)]
    [InlineData("board", false)]
    [InlineData("back on the board", false)]
    [InlineData("result", true)]
    [InlineData("left", true)]
    [InlineData("match gone", true)]
    [InlineData("timed out", true)]
    public void Quit_KeepsARunningMatchSeat_AndLeavesAnythingElse(string where, bool removeUser)
    {
        // These situations begin with a connection only, so the events in the switch alone must
        // make the client aware of a match. The others begin from a seated two-player match.
        // "menu" and "board" have no case below because the starting state is already the one
        // wanted.
        var h = where is "menu" or "table started" or "room connected" or "waiting screen" or "back on the board"
            ? new ShellHarness().Connected()
            : MatchScript.Seated(you: 0, players: 2);
        h.Session.email = MatchScript.Email;
        h.Ui.Login.loginScreen.SetActive(false);
        switch (where)
        {
            case "table started":
                h.Send(GameEvents.ServerStarted, new { });
                break;
            case "room connected":
                h.Send(GameEvents.RoomConnected, new { room = 12345 });
                break;
            case "waiting screen":
                h.Send(GameEvents.You, new { email = MatchScript.Email, seat = 0, player_count = 2 });
                Assert.True(h.Ui.Search.searchPanel.ActiveSelf);
                break;
            case "back on the board":
                h.Send(GameEvents.SocketActive, new { active = "yes", gameOver = 0, currPlay = 0 });
                break;
            case "result":
                h.Send(GameEvents.GameOverDetail, new { seat = 0, name = "P0", score = "10" });
                h.Send(GameEvents.GameOver, new { });
                Assert.True(h.Ui.Result.GameOverPanel.ActiveSelf);
                break;
            case "left":
                // The in-game leave button sits behind this panel, so the panel is opened before
                // the click.
                h.Ui.Leave.backPanel.SetActive(true);
                h.ClickAsPlayer("inGameLeaveBtn");
                h.Step();
                Assert.True(h.Ui.Menu.MenuScreenObj.ActiveSelf);
                break;
            case "match gone":
                h.Send(GameEvents.SocketActive, new { active = "no" });
                break;
            case "timed out":
                h.Send(GameEvents.SocketActive, new { active = "yes", gameOver = 1, currPlay = 0 });
                break;
        }
        // Needed above all for "left", where leaving has already sent a RemoveUser that would
        // otherwise be mistaken for the one from quitting.
        h.Socket.ClearSent();

        h.Host.Loop.Quit();

        // The order counts: the request to be taken off goes first and CheckInternet is last. They
        // also differ in status, "quit" on the first and empty on the last.
        var expected = removeUser ? new[] { GameEvents.RemoveUser, GameEvents.CheckInternet } : new[] { GameEvents.CheckInternet };
        Assert.Equal(expected, h.Socket.Sent.Select(s => s.Name));
        if (removeUser)
            Assert.Equal("quit", TestObject.TryParse(h.Socket.Sent[0].Data)!.status);
        Assert.Equal("", TestObject.TryParse(h.Socket.Sent[^1].Data)!.status);
        // The count at closing must equal the full list, so the goodbye has to be sent before the
        // socket closes, not after.
        Assert.Equal(expected.Length, h.Socket.SentWhenClosed);
    }
}
