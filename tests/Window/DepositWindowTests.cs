using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Raylib;
using Ludo.Platform.Scene;
using Ludo.Server;
using Ludo.Tests.EndToEnd;

namespace Ludo.Tests.Window;

/// <summary>The add-money and checkout screens in the real window, for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed class DepositWindowTests(XvfbDisplay display) : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("ludo-deposit-window-").FullName;
    private readonly Ludo.Platform.Logging.MemoryLogSink logs = new();
    private StandInServer server = null!;

    public async Task InitializeAsync() => server = await WindowServer.StartAsync(dataDirectory, logs);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }

    [WindowFact]
    public void AddMoneyWithAPreset_ShowsTheCheckoutWithItsGstLine()
    {
        display.EnsureAvailable();
        LudoValues.Reset();
        using var host = new RaylibHost(RaylibHostTests.Settings(dataDirectory), logs);
        var context = host.CreateContext(ClientProgram.AppName);
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100 }, SoundBank.Create());
        var ui = app.Scene;
        Directory.CreateDirectory(TestArtifacts.Screenshots);
        void Until(Func<bool> done, string what) => Assert.True(host.RunUntil(done, Patience), what);
        void Tap(Node node)
        {
            host.SimulateClick(node);
            host.RunFrames(3);
        }
        void Shot(string name)
        {
            host.RunFrames(10);
            Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, name)));
        }

        LinkSignIn.SignUp(app, server, "9876500077", "Asha Devi", (done, what) => Until(done, what));
        Tap(ui.TopBar.walletBtn);
        Until(() => ui.Wallet.walletPanel.ActiveSelf, "wallet did not open");
        Tap(ui.Wallet.walletAddMoneyBtn);
        Until(() => ui.InApp.inAppPanel.ActiveSelf, "add money did not open");
        Tap(ui.InApp.presetBtns[5]);
        Assert.Equal("500", ui.InApp.moneyInput.Text);
        Shot("deposit-add-money.png");

        Tap(ui.InApp.addMoneyBtn);
        Until(() => ui.Checkout.checkoutPanel.ActiveInHierarchy, "checkout did not open");
        Assert.Equal(("₹500", "₹140", "₹500"), (ui.Checkout.rechargeCreditsT.Content, ui.Checkout.gstT.Content, ui.Checkout.totalAmountT.Content));
        Shot("deposit-checkout.png");
    }
}
