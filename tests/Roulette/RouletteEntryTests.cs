/*
 * Taps a roulette stake in the main scene through a ShellHarness and follows it to the roulette
 * scene, the add-money panel or no change at all. Entered is the shared path: it chooses who draws
 * the spins, sets the deposit, opens the lobby and taps a stake, so a test starts one frame after
 * the tap. From there a test raises the server's reply on the fake socket and steps again before
 * it reads the scene name and the session. The return trip skips Entered and starts from a user
 * record instead.
 */
using Ludo.Client.Roulette;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Roulette;

/// <summary>The main scene's roulette lobby: a stake the deposit covers enters the roulette scene, one it does not opens the add-money panel.</summary>
[Collection(SessionCollection.Name)]
public sealed class RouletteEntryTests
{
    private const string Ticket = "0123456789abcdef0123456789abcdef";
    private static readonly string SeedHash = new('a', 64);

    [Theory]
    [InlineData("server", 100_000L, true)]
    [InlineData("client", 100_000L, false)]
    public void AStakeTheDepositCovers_IsSent_AndTheRouletteSceneLoads(string spins, long points, bool waitsForTheTicket)
    {
        // The deposit is in paise and the stake in rupees: 100,000 paise are exactly 1000 rupees,
        // so an equal deposit still covers the stake.
        var h = Entered(spins, points, "1000");

        Assert.Equal("1000", Sent(h, GameEvents.VerifyChips).GetProperty("entryFee").GetString());
        Assert.Equal((1000, true), (h.Session.roulette.rouletteChips, h.Session.roulette.enterRouletteChe));
        // With the client drawing, no ticket is needed and the scene loads at once; with the
        // server drawing, the name stays empty until the ticket arrives.
        Assert.Equal(waitsForTheTicket ? "" : RouletteApp.SceneName, h.Context.SceneName);
        if (!waitsForTheTicket)
            return;
        h.Socket.Raise(GameEvents.VerifyChips, PayloadJson.Write(new RouletteTicketReply("yes", Ticket, SeedHash)));
        h.Step();

        Assert.Equal((RouletteApp.SceneName, Ticket, SeedHash), (h.Context.SceneName, h.Session.roulette.ticket, h.Session.roulette.seedHash));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackFromTheRoulette_TheUserRecordOpensTheRouletteLobbyAgain(bool enteredRoulette)
    {
        var h = new ShellHarness().Connected();
        // The session flag is set before the user record arrives, because handling that record is
        // what picks between the roulette lobby and the game-mode menu.
        h.Session.roulette.enterRouletteChe = enteredRoulette;
        h.Socket.Raise(GameEvents.VerifyUser, """{"status":"yes","name":"Asha","email":"9876543210","chips":40,"cash":0}""");
        h.Step();

        Assert.Equal(enteredRoulette, h.Ui.RouletteLobby.rouletteLobby.ActiveSelf);
        Assert.Equal(!enteredRoulette, h.Ui.Menu.GameModeObj.ActiveSelf);
    }

    [Fact]
    public void AStakeAboveTheDeposit_OpensTheAddMoneyPanel_AndSendsNothing()
    {
        // One paisa short of the 1000 rupees, the closest deposit that must be refused.
        var h = Entered("server", 99_999L, "1000");

        Assert.DoesNotContain(h.Socket.Sent, s => s.Name == GameEvents.VerifyChips);
        Assert.True(h.Ui.InApp.inAppPanel.ActiveSelf);
        Assert.False(h.Ui.RouletteLobby.rouletteLobby.ActiveSelf);
    }

    [Theory]
    [InlineData("no", Ticket)]
    [InlineData("yes", "not-a-ticket")]
    public void ARefusedOrMalformedTicket_KeepsTheMainScene(string status, string ticket)
    {
        // 5000 paise cover a stake of 10 rupees, so the request goes out and the reply alone
        // decides the outcome.
        var h = Entered("server", 5000L, "10");
        h.Socket.Raise(GameEvents.VerifyChips, PayloadJson.Write(new RouletteTicketReply(status, ticket, SeedHash)));
        h.Step(2);

        Assert.Equal(("", false, ""), (h.Context.SceneName, h.Manager.loadingChe, h.Session.roulette.ticket));
    }

    /// <param name="points">The deposit balance in paise.</param>
    private static ShellHarness Entered(string spins, long points, string stake)
    {
        var h = new ShellHarness(configuration: new Dictionary<string, string?> { ["Roulette:Spins"] = spins }).Connected();
        h.Session.points = points;
        h.Ui.Menu.MenuScreenObj.SetActive(true);
        h.Context.Scene.Click(h.Ui.Menu.roulettePlayBtn);
        Assert.True(h.Ui.RouletteLobby.rouletteLobby.ActiveSelf);
        h.Context.Scene.Click(h.Ui.RouletteLobby.stakeButtons.Single(b => b.Name == stake));
        h.Step();
        return h;
    }

    /// <summary>
    /// Takes the latest message of that name and throws when none was sent, so a missing send fails
    /// the test here.
    /// </summary>
    private static System.Text.Json.JsonElement Sent(ShellHarness h, string name) =>
        System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(h.Socket.Sent.Last(s => s.Name == name).Data!);
}
