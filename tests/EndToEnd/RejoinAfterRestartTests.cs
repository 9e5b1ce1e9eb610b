using Ludo.Platform.Logging;
using Ludo.Platform.Settings;
using Ludo.Protocol;
using Ludo.Server.Match.Engine;
using Ludo.Tests.Server;
using Ludo.Tests.Server.Match.Wire;
using Xunit.Abstractions;

namespace Ludo.Tests.EndToEnd;

/// <summary>A phone whose app is thrown away mid-match and started again: over real sockets, back on the server's board.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class RejoinAfterRestartTests(ITestOutputHelper output)
{
    [Fact]
    public async Task AppThrownAwayMidMatch_TheNewAppSignsInByItself_IsBackOnTheServersBoard_AndPlaysToTheEnd()
    {
        await using var h = await MatchWireHarness.StartAsync(37, MatchWireHarness.TestSettings with
        {
            Rules = MatchWireHarness.TestSettings.Rules with { TimeLimit = TimeSpan.FromMinutes(2) },
        });
        const string number = "9123456705";
        var phone = new StoredSettings();
        var first = SeatedClient.Start(h.Server.Port, number, stored: phone);
        SeatedClient? second = null;
        try
        {
            first.SignUp(h.Server);
            var key = MatchAgainstBotsTests.Seat(h, first, "free-1v1", 2);
            var seat = first.Match.you;

            // Thrown away: no goodbye, its frames stop; the server only sees the link go.
            first.App.Socket.Close();
            await Wait.UntilAsync(() => !h.Host.Inspect(key)!.Connected[seat], "the server saw the link go");
            // Meanwhile the board moves on: the bot plays, and the absent seat's turns run out (twice at most, a third removes it).
            for (int i = 0, missed = 0; i < 6; i++)
            {
                var s = h.Host.Inspect(key)!;
                if (s.CurrentSeat != seat)
                    h.Advance(h.Settings.BotDelay);
                else if (missed++ < 2)
                    h.Advance(h.Settings.Rules.TurnTime);
            }
            var now = h.Host.Inspect(key)!;
            Assert.NotEqual(MatchPhase.Ended, now.Phase);
            Assert.False(now.Removed[seat]);
            Assert.Contains(now.Steps.SelectMany(x => x), step => step > 0);

            // The same phone starts the app again: it signs in from what it stored and asks for its match.
            second = SeatedClient.Start(h.Server.Port, number, stored: phone);
            var c = second;
            c.Until(() => c.Ui.Board.gamePanel.ActiveSelf && !c.Ui.Menu.MenuScreenObj.ActiveSelf, "the board after the restart");
            Assert.Equal(seat, c.Match.you);
            MatchAgainstBotsTests.AssertShows(c, h.Host.Inspect(key)!, 2);
            Assert.False(c.Ui.TopBar.topPanel.ActiveSelf);
            Assert.False(c.Ui.Search.searchPanel.ActiveSelf);
            Assert.False(c.Ui.Login.loginScreen.ActiveSelf);
            Assert.True(h.Host.Inspect(key)!.Connected[seat]);

            MatchAgainstBotsTests.PlayToEnd(h, c, key, 2);
            c.Until(() => c.Ui.Result.GameOverPanel.ActiveSelf, "the result panel");
            Assert.True(c.Ui.Result.winPlayerPanel[1].ActiveSelf);
            Assert.DoesNotContain(c.Log.Entries, e => e.Level >= LogLevel.Error);
            Assert.True(h.Wallet.CheckInvariants().Ok);
        }
        catch
        {
            foreach (var e in (second ?? first).Log.Entries.TakeLast(40))
                output.WriteLine(e.Message);
            throw;
        }
        finally
        {
            second?.Quit();
        }
    }

    // Closing the app says goodbye, but a goodbye is no Leave: even a 1v1, which a Leave would end, waits for the player.
    [Fact]
    public async Task AppClosedMidMatch_KeepsTheSeat_AndTheAppStartedAgainIsBackOnTheBoard()
    {
        await using var h = await MatchWireHarness.StartAsync(41, MatchWireHarness.TestSettings);
        const string number = "9123456706";
        var phone = new StoredSettings();
        var first = SeatedClient.Start(h.Server.Port, number, stored: phone);
        SeatedClient? second = null;
        try
        {
            first.SignUp(h.Server);
            var key = MatchAgainstBotsTests.Seat(h, first, "free-1v1", 2);
            var seat = first.Match.you;

            first.Quit();
            await Wait.UntilAsync(() => !h.Host.Inspect(key)!.Connected[seat], "the server saw the link go");
            h.Advance(h.Settings.BotDelay);
            var kept = h.Host.Inspect(key)!;
            Assert.NotEqual(MatchPhase.Ended, kept.Phase);
            Assert.False(kept.Removed[seat]);
            Assert.NotNull(h.Services.Lobby.PlaceOf(first.AccountId));

            second = SeatedClient.Start(h.Server.Port, number, stored: phone);
            var c = second;
            c.Until(() => c.Ui.Board.gamePanel.ActiveSelf && !c.Ui.Menu.MenuScreenObj.ActiveSelf, "the board after the restart");
            Assert.Equal(seat, c.Match.you);
            MatchAgainstBotsTests.AssertShows(c, h.Host.Inspect(key)!, 2);
            Assert.True(h.Host.Inspect(key)!.Connected[seat]);
            Assert.True(h.Wallet.CheckInvariants().Ok);
        }
        catch
        {
            foreach (var e in (second ?? first).Log.Entries.TakeLast(40))
                output.WriteLine(e.Message);
            throw;
        }
        finally
        {
            second?.Quit();
        }
    }

    // The server's side alone: a goodbye marked as a quit keeps a running seat, whatever client sent it.
    [Fact]
    public async Task QuitGoodbye_InARunningMatch_KeepsTheSeat_WhereALeaveGivesItUp()
    {
        await using var h = await MatchWireHarness.StartAsync(42, MatchWireHarness.TestSettings);
        var c = SeatedClient.Start(h.Server.Port, "9123456707");
        try
        {
            c.SignUp(h.Server);
            var key = MatchAgainstBotsTests.Seat(h, c, "free-1v1", 2);
            var seat = c.Match.you;

            c.Emit(GameEvents.RemoveUser, r => r.status = RemoveUserReason.Quit);
            c.Until(() => h.Log.Entries.Any(e => e.Message.Contains("its match seat is kept", StringComparison.Ordinal)), "the quit heard");
            h.Advance(h.Settings.BotDelay);
            Assert.False(h.Host.Inspect(key)!.Removed[seat]);
            Assert.NotEqual(MatchPhase.Ended, h.Host.Inspect(key)!.Phase);

            c.Emit(GameEvents.RemoveUser, _ => { });
            c.Until(() => h.Host.Inspect(key)!.Removed[seat], "the seat given up on a Leave");
        }
        finally
        {
            c.Quit();
        }
    }

    // A place at a paid table that has not started is not kept for an app that closed: the fee comes back at once.
    [Fact]
    public async Task AppClosedAtAWaitingPaidTable_GivesTheFeeBack()
    {
        await using var h = await MatchWireHarness.StartAsync(43, MatchWireHarness.TestSettings);
        var c = SeatedClient.Start(h.Server.Port, "9123456708");
        c.SignUp(h.Server);
        // The ₹25 new-player bonus, then the ₹5 table's fee.
        long Deposit() => h.Wallet.GetBalances(c.AccountId).DepositPaise;
        c.Until(() => Deposit() == 2500, "the new-player bonus");
        c.JoinTable("1v1-5", 2);
        c.Until(() => h.Services.Lobby.PlaceOf(c.AccountId) is not null && Deposit() == 2000, "the table place, its fee paid");

        c.Quit();

        await Wait.UntilAsync(() => h.Services.Lobby.PlaceOf(c.AccountId) is null && Deposit() == 2500, "the place given up, the fee back");
        Assert.True(h.Wallet.CheckInvariants().Ok);
    }
}
