using Ludo.Platform.Logging;
using Ludo.Server.Match.Engine;
using Ludo.Tests.Server.Match.Wire;
using Xunit.Abstractions;

namespace Ludo.Tests.EndToEnd;

/// <summary>Leaving a running match from its in-match menu, over real sockets.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class LeaveMidMatchTests(ITestOutputHelper output)
{
    // A 1v1 ends with the leaver's seat; with three bots left the match plays on without the player.
    [Theory]
    [InlineData("free-1v1", 2, 39, true)]
    [InlineData("free-4p", 4, 40, false)]
    public async Task MenuLeave_TellsTheServer_TheSeatIsGivenUpAtOnce_AndTheMenuKeepsItsTopBarWhileTheServerPlaysOn(string table, int seats, int dice, bool ends)
    {
        await using var h = await MatchWireHarness.StartAsync(dice, MatchWireHarness.TestSettings);
        var c = SeatedClient.Start(h.Server.Port, "91234567" + dice);
        try
        {
            c.SignUp(h.Server);
            var key = MatchAgainstBotsTests.Seat(h, c, table, seats);
            var seat = c.Match.you;

            Assert.True(c.Click(c.Ui.Board.backBtn));
            c.Until(() => c.Ui.Leave.backPanel.ActiveInHierarchy, "the in-match menu");
            Assert.True(c.Click(c.Ui.Leave.inGameLeaveBtn));
            // No turn has to run out: the server gives the seat up on the request.
            c.Until(() => h.Host.Inspect(key)!.Removed[seat], "the seat given up on the server");
            Assert.Equal(ends, h.Host.Inspect(key)!.Phase == MatchPhase.Ended);
            // Free for another table at once, whether or not the match goes on.
            Assert.Null(h.Services.Lobby.PlaceOf(c.AccountId));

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
