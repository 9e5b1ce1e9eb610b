/*
 * Checks how the shell behaves when the network drops, the window loses focus, the program quits
 * or the link comes back. The constructor builds a harness with two check addresses, swaps in a
 * checker over a scripted network and only then connects, so no test reaches a real network. Each
 * test then sets the network, focus or socket input, steps the harness's time forward and reads
 * the panels, flags and sent messages.
 */
using System.Net;
using Ludo.Client.Shell;
using Ludo.Protocol;

namespace Ludo.Tests.Shell;

/// <summary>The network check, focus and quit, on the headless host with a scripted network.</summary>
[Collection(SessionCollection.Name)]
public class ConnectionKeepingTests
{
    private const string Secure = "https://check.example.in/";
    private const string Plain = "http://check.example.in/";

    private readonly ScriptedNetwork network = new();
    private readonly ShellHarness h;

    public ConnectionKeepingTests()
    {
        h = new ShellHarness(configuration: new Dictionary<string, string?>
        {
            ["Network:CheckAddressSecure"] = Secure,
            ["Network:CheckAddress"] = Plain,
        });
        h.Manager.InternetChecker = new InternetCheck(network, TimeSpan.FromSeconds(5));
        h.Connected();
    }

    private int JoinSockets => h.Socket.Sent.Count(s => s.Name == GameEvents.JoinSocket);

    // One check every two seconds of real time, so three seconds always hold at least one.
    private void NextCheck() => h.StepSeconds(2.5);

    [Fact]
    public void Outage_ShowsThePanelOnce_AndTheReturnSendsOneJoinSocket()
    {
        h.Session.email = "9876543210";
        var panel = h.Ui.Connection.internetCheckPanel;
        var shown = 0;
        var wasShown = false;
        // Counts the times the panel goes from hidden to shown, looking once after each check. A
        // panel that stays up through four failed checks adds one, not four.
        void Checks(int count)
        {
            for (var i = 0; i < count; i++)
            {
                NextCheck();
                if (panel.ActiveSelf && !wasShown)
                    shown++;
                wasShown = panel.ActiveSelf;
            }
        }

        network.Up = false;
        Checks(4);
        Assert.True(panel.ActiveSelf);
        Assert.False(h.Manager.ConnectChe);
        Assert.Equal(0, JoinSockets);

        // Three good checks follow, yet one JoinSocket is expected: it belongs to the return, not
        // to each successful check.
        network.Up = true;
        Checks(3);
        Assert.False(panel.ActiveSelf);
        Assert.True(h.Manager.ConnectChe);
        Assert.Equal(1, shown);
        var join = Assert.Single(h.Socket.SentRecords(GameEvents.JoinSocket));
        Assert.Equal("9876543210", join.email);
    }

    [Theory]
    [InlineData(HttpStatusCode.NotFound)]
    [InlineData(HttpStatusCode.InternalServerError)]
    public void AnHttpErrorStatus_CountsAsOnline(HttpStatusCode status)
    {
        // An error status is still an answer from the far end, so the network is up.
        network.Status = status;
        NextCheck();
        Assert.True(h.Manager.ConnectChe);
        Assert.False(h.Ui.Connection.internetCheckPanel.ActiveSelf);
    }

    [Fact]
    public void FirstCheckIsSecure_LaterOnesPlain_EveryTwoSecondsOfRealTime()
    {
        h.Clock.TimeScale = 0;
        // Stops short of the check due at 8 seconds, so the count below is exact.
        h.StepSeconds(6.9);
        Assert.Equal(Secure, network.Asked[0]);
        Assert.All(network.Asked.Skip(1), a => Assert.Equal(Plain, a));
        // At 0, 2, 4 and 6 s plus a frame each: game time stopped does not stop the check.
        Assert.Equal(4, network.Asked.Count);
    }

    [Fact]
    public void FocusBack_KeepsThePauseForTenSeconds_AndEachReturnClearsItOnce()
    {
        h.Ui.Code.otpField.Text = "12";
        h.Host.SetFocus(false);
        Assert.True(h.Manager.isGamePaused);
        // A trip away never wipes what the player typed.
        Assert.Equal("12", h.Ui.Code.otpField.Text);
        h.Host.SetFocus(true);
        Assert.Equal("12", h.Ui.Code.otpField.Text);
        // Emptied by hand while in front; losing focus again must bring back the "12" kept from
        // the trip before.
        h.Ui.Code.otpField.Text = "";
        h.Host.SetFocus(false);
        Assert.Equal("12", h.Ui.Code.otpField.Text);
        h.Host.SetFocus(true);
        h.StepSeconds(4);
        // Away again and back: the first return's clear still comes at ten seconds after it, the second's after that.
        h.Host.SetFocus(false);
        h.Host.SetFocus(true);
        // Seconds counted from the first return: the second return is at 4, this step ends at 9.5
        // and the next at 10.5, past the first clear at 10.
        h.StepSeconds(5.5);
        Assert.True(h.Manager.isGamePaused);
        h.StepSeconds(1);
        Assert.False(h.Manager.isGamePaused);
        // Set again by hand to catch the second return's own clear, due at 14; the step below ends
        // at 14.5.
        h.Manager.isGamePaused = true;
        h.StepSeconds(4);
        Assert.False(h.Manager.isGamePaused);
    }

    [Fact]
    public void Quit_SaysRemoveUserThenCheckInternet_BeforeTheLinkCloses()
    {
        // Drops what connecting sent, so the list below holds only the messages of the quit.
        h.Socket.ClearSent();
        h.Host.Loop.Quit();
        Assert.Equal(new[] { GameEvents.RemoveUser, GameEvents.CheckInternet }, h.Socket.Sent.Select(s => s.Name));
        // Both messages had already gone out when the socket closed; sent after that, they would
        // be missing from this count.
        Assert.Equal(2, h.Socket.SentWhenClosed);
    }

    [Fact]
    public void StayAlert_HidesItselfAfterTwoSeconds()
    {
        h.Manager.StayOnThePage();
        Assert.True(h.Ui.Connection.stayAlertPanel.ActiveSelf);
        h.StepSeconds(1.9);
        Assert.True(h.Ui.Connection.stayAlertPanel.ActiveSelf);
        h.StepSeconds(0.2);
        Assert.False(h.Ui.Connection.stayAlertPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("not an address", "ftp://check.example.in/")]
    public void NoUsableAddress_NeverShowsThePanel(string secure, string plain)
    {
        // Needs a harness of its own, because the addresses are given at construction and the
        // shared one has usable ones.
        var quiet = new ShellHarness(configuration: new Dictionary<string, string?> { ["Network:CheckAddressSecure"] = secure, ["Network:CheckAddress"] = plain });
        var asked = new ScriptedNetwork();
        quiet.Manager.InternetChecker = new InternetCheck(asked, TimeSpan.FromSeconds(5));
        quiet.Connected();
        // Long enough for more than one check at two-second intervals, so an empty list means the
        // check is off, not merely late.
        quiet.StepSeconds(5);
        Assert.Empty(asked.Asked);
        // With the check off the shell counts as connected; otherwise a missing setting would look
        // like an outage.
        Assert.True(quiet.Manager.ConnectChe);
        Assert.False(quiet.Ui.Connection.internetCheckPanel.ActiveSelf);
        Assert.True(quiet.Log.Contains("the network check is off"));
    }

    /// <summary>
    /// The seat may come as a number or as text, and gameOver wins over currPlay. An unknown active
    /// value, a seat outside the four or a payload that is no object must leave the board as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData("{\"active\":\"yes\",\"currPlay\":2}", "turn 2")]
    [InlineData("{\"active\":\"yes\",\"currPlay\":\"3\"}", "turn 3")]
    [InlineData("{\"active\":\"yes\",\"gameOver\":1,\"currPlay\":2}", "timed out")]
    [InlineData("{\"active\":\"no\"}", "menu")]
    [InlineData("{\"active\":\"maybe\",\"currPlay\":2}", "unchanged")]
    [InlineData("{\"active\":\"yes\",\"currPlay\":7}", "unchanged")]
    [InlineData("[1,2]", "unchanged")]
    public void SocketActive_AfterAReconnection(string payload, string expected)
    {
        var board = h.Ui.Board;
        // A match under way: the board in front, the menu behind it.
        board.gamePanel.SetActive(true);
        h.Ui.Menu.MenuScreenObj.SetActive(false);
        h.Ui.TopBar.topPanel.SetActive(true);
        // Seat 1 starts highlighted with its dice shown. No row names seat 1, so a changed board
        // and an untouched one cannot be confused.
        for (var i = 0; i < 4; i++)
        {
            board.diceBtn[i].SetActive(i == 1);
            board.boardAnimObj[i].SetActive(i == 1);
        }
        // Cleared so that a GetDeposit found below was sent on the way back to the menu, not while
        // connecting.
        h.Socket.ClearSent();

        h.Socket.Raise(GameEvents.SocketActive, payload);
        h.Step();

        var highlighted = Enumerable.Range(0, 4).Where(i => board.boardAnimObj[i].ActiveSelf).ToArray();
        switch (expected)
        {
            case "turn 2" or "turn 3":
                // The last character gives the seat: "turn 3" ends in '3', and '3' - '0' is 3.
                var seat = expected[^1] - '0';
                Assert.Equal(new[] { seat }, highlighted);
                Assert.Equal(seat, h.Match.playerCurrValue);
                // Seat 1's dice, shown at the start, must be hidden as well.
                Assert.All(board.diceBtn, d => Assert.False(d.ActiveSelf));
                Assert.False(h.Ui.TopBar.topPanel.ActiveSelf);
                break;
            case "timed out":
                Assert.True(h.Ui.Leave.timedOutPanel.ActiveSelf);
                break;
            case "menu":
                Assert.True(h.Ui.Menu.MenuScreenObj.ActiveSelf);
                Assert.False(board.gamePanel.ActiveSelf);
                Assert.True(h.Ui.TopBar.topPanel.ActiveSelf);
                Assert.Contains(h.Socket.Sent, s => s.Name == GameEvents.GetDeposit);
                break;
            default:
                Assert.Equal(new[] { 1 }, highlighted);
                Assert.True(board.diceBtn[1].ActiveSelf);
                Assert.False(h.Ui.Leave.timedOutPanel.ActiveSelf);
                break;
        }
    }
}
