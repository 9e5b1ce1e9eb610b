using System.Text.RegularExpressions;
using Ludo.Platform.Logging;
using Ludo.Protocol;
using Ludo.Server.Match.Engine;
using Ludo.Tests.Fakes;
using Ludo.Tests.EndToEnd;
using Ludo.Tests.Server;
using Ludo.Tests.Server.Match.Wire;

namespace Ludo.Tests.Window;

/// <summary>
/// A phone's app dies mid-match without a goodbye and is started again on the same data folder: the new window signs in
/// from what the first stored and is back on the server's board.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class RestartWindowTests(XvfbDisplay display)
{
    [WindowFact]
    public async Task AppKilledMidMatch_StartedAgainOnTheSameFolder_IsBackOnTheBoard()
    {
        display.EnsureAvailable();
        const string number = "9123456709";
        await using var h = await MatchWireHarness.StartAsync(44, MatchWireHarness.TestSettings);
        var data = Directory.CreateTempSubdirectory("ludo-restart-window-").FullName;
        var logs = new MemoryLogSink();
        try
        {
            string key;
            int seat;
            long account;
            using (var first = new WindowClient(null, data, logs, h.Server))
            {
                var ui = first.Ui;
                first.App.Account.WatchLocalTexts(h.Services.Outbox);
                first.Until(() => ui.Login.loginScreen.ActiveSelf && !first.App.Manager.loadingChe, "login screen never shown");
                first.TypeInto(ui.Login.phoneNumber, number);
                first.Tap(ui.Login.privacyCheck);
                first.Tap(ui.Login.loginSubmitBtn);
                first.Until(() => ui.SmsNotice.smsNoticePanel.ActiveSelf && ui.Code.otpPanel.ActiveInHierarchy, "no code panel with the notice");
                first.TypeInto(ui.Code.otpField, CodePattern().Match(ui.SmsNotice.smsNoticeBodyTxt.Content).Value);
                first.Tap(ui.Code.verifyBtn);
                first.Until(() => ui.RegisterRefer.registerReferPanel.ActiveInHierarchy, "the code was not taken");
                first.TypeInto(ui.RegisterRefer.regNameField2, "Asha Devi");
                first.TypeInto(ui.RegisterRefer.addressField, "12 MG Road, Pune");
                first.Tap(ui.RegisterRefer.registerReferSubmitBtn);
                first.Until(() => ui.TopBar.playerCashTxt.Content == "₹25" && ui.TopBar.topPanel.ActiveInHierarchy, "not signed in");
                account = h.Services.Accounts.FindByKey(number)!.Id;

                // A free 1v1 table, as its lobby row asks for it; the round starts when the test moves the clock.
                first.Session.player_count = 2;
                first.App.Socket.Emit(GameEvents.AddUserTournaments, new TestObject { tournamentID = "free-1v1" }.ToJson());
                first.Until(() => h.Services.Lobby.PlaceOf(account) is not null, "no table place");
                h.Clock.SetUtcNow(h.Services.Lobby.NextStart("free-1v1")!.Value);
                h.Host.Ticker.Tick();
                first.Until(() => ui.Board.gamePanel.ActiveSelf && !ui.Search.searchPanel.ActiveSelf && ui.Board.diceBtn[0].ActiveSelf, "the first turn");
                key = h.Services.Lobby.PlaceOf(account)!.Key;
                seat = first.App.Match.you;
                // A few moves, so the board the restart must show is not the opening one.
                PlaySome(h, first, key, 6);

                // Killed: the link is cut under the app and the window goes; whatever the app would still say reaches nobody.
                ((Ludo.Client.Net.NativeSocketIO)first.App.Socket.socketIO!).OnDestroy();
                first.App.Socket.socketIO = new FakeSocketIO();
            }
            await Wait.UntilAsync(() => !h.Host.Inspect(key)!.Connected[seat], "the server saw the link go");
            Assert.False(h.Host.Inspect(key)!.Removed[seat]);
            // The bot plays on meanwhile.
            for (var i = 0; i < 3 && h.Host.Inspect(key)!.CurrentSeat != seat; i++)
                h.Advance(h.Settings.BotDelay);

            using var again = new WindowClient(null, data, logs, h.Server);
            var u = again.Ui;
            again.Until(() => u.Board.gamePanel.ActiveSelf && !u.Menu.MenuScreenObj.ActiveSelf && !u.Login.loginScreen.ActiveSelf, "the board after the restart");
            var server = h.Host.Inspect(key)!;
            Assert.NotEqual(MatchPhase.Ended, server.Phase);
            Assert.Equal(seat, again.App.Match.you);
            again.Until(() => Enumerable.Range(0, 2).All(s => again.App.Match.tokenSteps[s].SequenceEqual(h.Host.Inspect(key)!.Steps[s]))
                && !again.App.Match.WalksRunning, "the server's tokens on the board");
            Assert.Contains(h.Host.Inspect(key)!.Steps.SelectMany(x => x), step => step > 0);
            Assert.False(u.TopBar.topPanel.ActiveSelf);
            Assert.True(h.Host.Inspect(key)!.Connected[seat]);
            again.Shot("restart-back-on-board.png");
            Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // Plays the window's seat by its first ringed token, as a player taps it, and lets the bot play, for a number of server steps.
    private static void PlaySome(MatchWireHarness h, WindowClient c, string key, int steps)
    {
        var m = c.App.Match;
        for (var i = 0; i < steps; i++)
        {
            var s = h.Host.Inspect(key)!;
            if (s.Phase == MatchPhase.Ended)
                return;
            if (s.Phase == MatchPhase.NotStarted)
            {
                h.Advance(TimeSpan.FromMilliseconds(500));
                continue;
            }
            if (s.CurrentSeat != m.you)
            {
                h.Advance(h.Settings.BotDelay);
                c.Host.RunFrames(5);
                continue;
            }
            if (s.Phase == MatchPhase.AwaitingRoll)
            {
                c.Until(() => c.Ui.Board.diceBtn[m.you].ActiveInHierarchy, "the roll button");
                c.Tap(c.Ui.Board.diceBtn[m.you]);
            }
            else
            {
                c.Until(() => m.selectDiceAnimateChe, "the rings");
                var token = m.SelectableTokens(m.you).ToList().IndexOf(true);
                c.Tap(c.Ui.Board.Tokens(m.you)[token]);
            }
            c.Until(() => h.Host.Inspect(key) is var now && (now!.Phase != s.Phase || now.CurrentSeat != s.CurrentSeat
                || now.TurnDeadline != s.TurnDeadline || !now.Steps.SelectMany(x => x).SequenceEqual(s.Steps.SelectMany(x => x))), "the server's answer");
        }
    }

    [GeneratedRegex(@"\b[0-9]{4}\b")]
    private static partial Regex CodePattern();
}
