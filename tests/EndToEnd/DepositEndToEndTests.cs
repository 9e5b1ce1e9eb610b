using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Tests.Wallet;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.EndToEnd;

/// <summary>A signed-in client adds money through the local server's sandbox gateway, the page paid in a real browser.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class DepositEndToEndTests : IAsyncLifetime
{
    private const string Number = "9876500042";
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-e2e-deposit-").FullName;
    private readonly MemoryLogSink log = new();
    private StandInServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(dataDir, log);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    [ChromiumFact]
    public void ASignedInClient_Deposits100_PaysInTheBrowser_AndTheGameConfirmsItWithinTwoSeconds()
    {
        // The client's own local-mode settings: deposits go to this server's sandbox gateway.
        var configuration = EmbeddedServer.Localise(new ConfigurationBuilder().Build(), server.Port);
        var platform = new HeadlessPlatformServices();
        var context = new GameContext(configuration, new FrameClock(), TimeProvider.System, log) { DeviceId = "device-deposit-00000000000000000", Platform = platform };
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100, pingInterval = 1000, pingTimeout = 5 });
        var host = new HeadlessHost(context);
        void Until(Func<bool> done, string what) => RealFrames.Until(done, what, Deadline, host);
        // A player's click lands inside a frame, where awaited answers come back to the frames.
        void Click(string name) => Ludo.Tests.Shell.PlayerClick.On(host, context, name);
        bool LedgerHolds() => server.Services.Ledger.Check()!.Ok;

        LinkSignIn.SignUp(app, server, Number, "Asha Devi", Until);
        var account = server.Services.Accounts.FindByKey(Number)!;
        // The sign-up bonus lands on its own; the deposit is counted from there.
        var before = server.Settings.Money.FirstDepositBonusPaise;
        Until(() => server.Services.Cashier.BalancesOf(account.Id).DepositPaise == before, "the sign-up bonus");
        Assert.True(LedgerHolds());

        app.Account.ClickWalletBtn();
        host.Step();
        Click("walletAddMoneyBtn");
        Assert.Equal("100", app.Scene.InApp.moneyInput.Text);
        Click("addMoneyBtn");
        Assert.Equal(("₹100", "₹28", "₹100"), (app.Scene.Checkout.rechargeCreditsT.Content, app.Scene.Checkout.gstT.Content, app.Scene.Checkout.totalAmountT.Content));
        Click("checkoutBtn");
        Until(() => platform.OpenedUrls.Count > 0 || app.Scene.Checkout.statusT.Content.Length > 0, "the payment page");
        var page = Assert.Single(platform.OpenedUrls);
        Assert.StartsWith($"http://127.0.0.1:{server.Port}/checkout.php?paymentSessionId=session_", page);
        Assert.True(LedgerHolds());

        // The player switches to the browser and pays, while the app's frames go on on this thread, which owns the scene.
        host.SetFocus(false);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var paidAt = TimeSpan.MaxValue;
        TimeSpan? closedAt = null;
        (string, bool) noticeAtClose = default;
        var paid = Task.Run(async () =>
        {
            var (playwright, browser) = await Chromium.LaunchAsync();
            try
            {
                var tab = await browser.NewPageAsync();
                tab.SetDefaultTimeout(15_000);
                await tab.GotoAsync(page);
                var amount = await tab.InnerTextAsync("#amount");
                await tab.ClickAsync("#pay");
                paidAt = watch.Elapsed;
                return (amount, await tab.InnerTextAsync("#heading"));
            }
            finally
            {
                await browser.DisposeAsync();
                playwright.Dispose();
            }
        });
        bool Closed()
        {
            if (closedAt is null && !app.Scene.Checkout.checkoutObj.ActiveSelf)
            {
                closedAt = watch.Elapsed;
                noticeAtClose = (app.Scene.Notice.lobbyInfoTxt.Content, app.Scene.Notice.alreadyJoinedPanel.ActiveSelf);
            }
            return closedAt is not null;
        }
        Until(() => Closed() && paid.IsCompleted || paid.IsFaulted, "the payment in the browser and its confirmation in the game");
        Assert.Equal(("₹100", "Payment successful"), paid.Result);
        Assert.Equal(before + 10_000, server.Services.Cashier.BalancesOf(account.Id).DepositPaise);
        Assert.True(LedgerHolds());

        // The server's push confirms the order in the game while the player is still in the browser.
        const string shown = "₹125";
        Assert.True(closedAt - paidAt < TimeSpan.FromSeconds(2), $"confirmed {closedAt - paidAt} after the page was paid");
        Assert.Equal(("₹100 added to your deposit balance. Balance ₹125", true), noticeAtClose);
        Assert.Equal((shown, shown), (app.Scene.TopBar.playerCashTxt.Content, app.Scene.Wallet.walletCashTxt.Content));
        Assert.True(app.Scene.Wallet.walletPanel.ActiveSelf);

        // Back in the app the wallet shows the balance as it stands; nothing more is asked.
        var asked = false;
        app.Socket.On(GameEvents.CheckUser, _ => asked = true);
        host.SetFocus(true);
        host.Step();
        Assert.False(app.Scene.Checkout.checkoutObj.ActiveSelf);
        Assert.True(app.Scene.Wallet.walletPanel.ActiveSelf);
        Assert.Equal(shown, app.Scene.TopBar.playerCashTxt.Content);
        Assert.False(asked);
        Assert.True(LedgerHolds());
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Number));
    }
}
