using Ludo.Platform.Logging;
using Ludo.Server.Match.Engine;
using Ludo.Tests.Server.Match.Wire;
using Xunit.Abstractions;

namespace Ludo.Tests.EndToEnd;

/// <summary>Leaving a running match from its in-match menu, over real sockets.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class LeaveMidMatchTests(ITestOutputHelper output)
{
    [Fact]
    public async Task MenuLeave_TellsTheServer_TheSeatIsGivenUpAtOnce_AndTheMenuKeepsItsTopBarWhileTheServerPlaysOn()
    {
        await using var h = await MatchWireHarness.StartAsync(39, MatchWireHarness.TestSettings);
        var c = SeatedClient.Start(h.Server.Port, "9123456706");
        try
        {
            c.SignUp(h.Server);
            var key = MatchAgainstBotsTests.Seat(h, c, "free-1v1", 2);
            var seat = c.Match.you;

            Assert.True(c.Click(c.Ui.Board.backBtn));
            c.Until(() => c.Ui.Leave.backPanel.ActiveInHierarchy, "the in-match menu");
            Assert.True(c.Click(c.Ui.Leave.inGameLeaveBtn));
            // No turn has to run out: the server gives the seat up on the request.
            c.Until(() => h.Host.Inspect(key)!.Phase == MatchPhase.Ended, "the match's end on the server");
            Assert.True(h.Host.Inspect(key)!.Removed[seat]);

            // Whatever the server does next, the menu stays the menu.
            for (var i = 0; i < 4; i++)
                h.Advance(h.Settings.BotDelay);
            c.RunUntil(() => false, TimeSpan.FromMilliseconds(500));
            Assert.True(c.Ui.Menu.MenuScreenObj.ActiveSelf);
            Assert.True(c.Ui.TopBar.topPanel.ActiveSelf);
            Assert.False(c.Ui.Board.gamePanel.ActiveSelf);
            Assert.False(c.Ui.Result.GameOverPanel.ActiveSelf);
            Assert.DoesNotContain(c.Log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.True(h.Wallet.CheckInvariants().Ok);
        }
        catch
        {
            foreach (var e in c.Log.Entries.TakeLast(30))
                output.WriteLine(e.Message);
            throw;
        }
        finally
        {
            c.Quit();
        }
    }
}
