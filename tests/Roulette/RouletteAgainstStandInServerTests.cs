using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Roulette;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Ludo.Server;
using Ludo.Tests.EndToEnd;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Roulette;

/// <summary>A signed-in client takes a stake into the roulette scene over loopback, spins through the board's buttons and leaves.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class RouletteAgainstStandInServerTests : IAsyncDisposable
{
    private const string Number = "9876500021";
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-e2e-roulette-").FullName;
    private readonly MemoryLogSink log = new();
    private StandInServer? server;

    [Fact]
    public async Task FiftyStake_TenSpins_Leave_TheDepositIsTheStakePlusTheServerCountedNet_AndEverySpinIsVerified()
    {
        server = await LoopbackServer.StartAsync(dataDir, log);
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, log) { DeviceId = "device-roulette-0000000000000000" };
        var settings = new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100, pingInterval = 1000, pingTimeout = 5 };
        var app = ClientApp.Install(context, settings);
        var host = new HeadlessHost(context);
        void Until(Func<bool> done, string what) => RealFrames.Until(done, what, Deadline, host);
        LinkSignIn.SignUp(app, server, Number, "Asha Devi", Until);
        var account = server.Services.Accounts.FindByKey(Number)!.Id;
        Assert.True(server.Services.Cashier.Deposit("order-roulette", account, 5000).Ok);
        // The bonus is paid once; given here, the client's own ask for it after the push moves nothing later.
        server.Services.Cashier.FirstDepositBonus(account);
        var deposit = server.Services.Cashier.BalancesOf(account).DepositPaise;
        // As the balance push leaves it.
        app.Session.points = deposit;

        Assert.True(host.Click("roulettePlayBtn"));
        Assert.True(host.Click("50"));
        Until(() => context.SceneName == RouletteApp.SceneName && app.Scenes.Roulette is { } r && r.Controller.Started && !r.Ui.loadingGame.ActiveSelf, "the roulette scene's link");
        var roulette = app.Scenes.Roulette!;
        // The stake and the server's ticket reach the roulette scene through the app's one session.
        Assert.Same(app.Session, roulette.Controller.Session);
        Assert.Equal((50, true, 32), (app.Session.roulette.rouletteChips, app.Session.roulette.enterRouletteChe, app.Session.roulette.ticket.Length));
        // The wheel's seconds of game time pass 25 times faster than the link's real ones.
        context.Clock.TimeScale = 25;
        Assert.Equal(deposit - 5000, server.Services.Cashier.BalancesOf(account).DepositPaise);
        Assert.Equal(50, roulette.Controller.credit);

        // Low and high pay back their two chips on every number but 0; the 12 may win more. Ten spins of the three
        // chips cost 30 at most, so fifty never run out.
        string[] board = ["15_1", "16_1", "12_1"];
        for (var spin = 0; spin < 10; spin++)
        {
            foreach (var bet in board.Where(_ => roulette.Deck.creditsUsage == 0))
                Assert.True(host.Click(bet));
            Assert.True(host.Click("unStart"));
            Until(() => roulette.Controller.Spins.Count == spin + 1 && roulette.Controller.events, $"spin {spin + 1}");
        }
        var counted = roulette.Controller.credit;

        Assert.True(host.Click("menuBtn"));
        Assert.True(host.Click("leaveBtn"));
        Until(() => roulette.Ui.resultPanel.ActiveSelf, "the result screen");

        Assert.Equal("All 10 spins verified", roulette.Ui.verifyLabel.Content);
        Assert.Equal(deposit - 5000 + counted * 100, server.Services.Cashier.BalancesOf(account).DepositPaise);
        Assert.Null(server.Services.Roulette.OpenSession(account));
        Assert.True(host.Click("resultOkBtn"));
        Until(() => context.SceneName == Controller.MainScene && app.Scenes.Main?.Scene.Root is not null, "the way back to the main scene");
        Assert.NotSame(app, app.Scenes.Main);
        // The new main scene keeps the player's session: its user record opens the roulette lobby again, not the menu.
        var back = app.Scenes.Main!;
        Assert.Same(app.Session, back.Session);
        Until(() => back.Scene.RouletteLobby.rouletteLobby.ActiveSelf, "the roulette lobby after the way back");
        Assert.False(back.Scene.Menu.GameModeObj.ActiveSelf);
        Assert.Equal(Number, back.Session.email);
        Until(() => back.Session.points == deposit - 5000 + counted * 100, "the deposit balance after the roulette");
    }

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
    }
}
