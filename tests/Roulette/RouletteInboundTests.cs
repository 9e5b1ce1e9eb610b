/*
 * Feeds raw JSON text to the roulette scene as the server's answers and checks what the controller
 * makes of it. Spun brings a table to the point where a bet is placed and the spin awaits its
 * answer; the spin tests start there. Junk must leave that waiting state untouched, so that a
 * later valid answer, or the time limit when leaving, still ends it.
 */
using Ludo.Client.Roulette;
using Ludo.Protocol;

namespace Ludo.Tests.Roulette;

/// <summary>The roulette scene reads the server's "RouletteSpin" and "GameEnd" answers whole and leniently, and ignores what is not an object.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class RouletteInboundTests
{
    private const string Ticket = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData("""{"number":"4","value":"-1","win":"0","credit":"15","status":null}""")]
    [InlineData("""{"number":9,"value":-1,"win":0,"credit":99,"number":4,"credit":15}""")]
    public void ASpinAnswer_WithFiguresAsText_OrKeysGivenTwice_IsTheSpinTheServerMeant(string answer)
    {
        // Both answers must read as number 4 and credit 15. In the second, 9 and 99 come first and
        // are replaced, since the last value of a repeated key counts; in the first, a null status
        // must not be taken for a refusal.
        var h = Spun();

        h.Socket.Raise(GameEvents.RouletteSpin, answer);
        h.UntilRewarded();

        var spin = Assert.Single(h.C.Spins);
        Assert.Equal((4, -1, 0), (spin.Number, spin.Value, spin.Win));
        Assert.Equal((15, ""), (h.C.credit, h.App.Ui.statusLabel.Content));
    }

    [Theory]
    [InlineData("[4,-1,0,15]")]
    [InlineData("4")]
    [InlineData("{\"number\":4")]
    public void ASpinAnswerThatIsNotAnObject_IsIgnored_AndTheServersRealAnswerIsStillTaken(string junk)
    {
        var h = Spun();

        h.Socket.Raise(GameEvents.RouletteSpin, junk);
        h.Step(2);

        // Credit 15 and input still off mean the stake remains taken and the spin is still pending
        // after the junk.
        Assert.Equal((15, false, ""), (h.C.credit, h.C.events, h.App.Ui.statusLabel.Content));
        Assert.True(h.Log.Contains("\"RouletteSpin\" is not a JSON object; ignored"));

        h.Socket.Raise(GameEvents.RouletteSpin, """{"number":4,"value":-1,"win":0,"credit":15}""");
        h.UntilRewarded();
        Assert.Equal(4, Assert.Single(h.C.Spins).Number);
    }

    [Fact]
    public void AnEndAnswerThatIsNotAnObject_IsIgnored_UntilTheLeavesTimeLimitSaysTheSpinsWereNotVerified()
    {
        var h = new RouletteHarness(stake: 20, ticket: Ticket, seedHash: new string('0', 64));
        h.Tap(h.App.Ui.menuBtn);
        h.Tap(h.App.Ui.leaveBtn);
        h.Step();

        h.Socket.Raise(GameEvents.GameEnd, "[\"00\"]");
        h.Step(2);
        Assert.False(h.App.Ui.resultPanel.ActiveSelf);

        // Half a second, 30 frames, beyond the limit, so that the truncating cast cannot stop the
        // clock just short of it.
        h.Step((int)((Controller.EndAnswerSeconds + 0.5) / RouletteHarness.Frame));
        Assert.True(h.App.Ui.resultPanel.ActiveSelf);
        Assert.Equal("The server did not reveal its seed: spins not verified", h.App.Ui.verifyLabel.Content);
    }

    // Twenty chips, five on 3: the spin is with the server.
    private static RouletteHarness Spun()
    {
        // The toggle "3_5" puts 5 chips on number 3, which leaves 20 - 5 = 15 once the spin is
        // sent.
        var h = new RouletteHarness(stake: 20, ticket: Ticket, seedHash: new string('0', 64));
        h.Bet("3_5");
        h.Tap(h.App.Ui.unStart);
        h.Step();
        Assert.Equal((15, false), (h.C.credit, h.C.events));
        return h;
    }
}
