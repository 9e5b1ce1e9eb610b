using Ludo.Platform.Logging;
using Ludo.Platform.Settings;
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
}
