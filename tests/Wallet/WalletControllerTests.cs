/*
 * Runs the wallet controller with its real views and managers on a headless host, while a fake
 * shell records sounds, emitted events and requests to open other dialogs. The constructor builds
 * the whole scene and steps it one frame. Tests then act through navigation, a direct call or a
 * received server event, and compare panel states, texts and the shell's records.
 */
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Client.Wallet;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Tests.Fakes;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Wallet;

/// <summary>The wallet's controller alone on a headless context, with the shell faked: what it offers other screens and what it asks of the shell.</summary>
public sealed class WalletControllerTests
{
    /// <summary>
    /// Handed to the context, so the last test can read what the wallet logged.
    /// </summary>
    private readonly MemoryLogSink log = new();
    private readonly GameContext context;
    private readonly HeadlessHost host;
    private readonly FakeShell shell;
    private readonly Panel walletPanel;
    private readonly InAppView inApp;
    private readonly KycView kyc;
    private readonly WithdrawView withdraw;

    public WalletControllerTests()
    {
        // The same clock drives the context and its time provider, so time moves only with the
        // frames the host steps.
        var clock = new FrameClock();
        context = new GameContext(new ConfigurationBuilder().Build(), clock, new FrameTimeProvider(clock, new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)), log)
        {
            Settings = new StoredSettings(),
        };
        host = new HeadlessHost(context);
        shell = new FakeShell(context);
        var root = context.Scene.Root;
        var canvas = context.Scene.CanvasSize;
        var templates = root.Add(new Node("Templates")).Hidden();
        // The account's wallet dialog, as far as the wallet's buttons and the navigation need it.
        walletPanel = UiKit.MakeScreen(root, "walletPanel", canvas, UiKit.Background).Hidden();
        // Registered by hand because the account, which owns this dialog, is not built here.
        shell.Navigation.Register(Screen.Wallet, walletPanel);
        inApp = new InAppView(root, canvas);
        var checkoutView = new CheckoutView(root, canvas);
        withdraw = new WithdrawView(root, walletPanel, canvas);
        var history = new HistoryView(root, walletPanel, templates, canvas);
        kyc = new KycView(root, canvas);
        var old = new OldWithdrawView(root, canvas);
        // Both managers must exist before the controller, which takes them in its constructor.
        var checkout = context.AddBehaviour(new CheckoutManager(checkoutView, shell));
        var kycManager = context.AddBehaviour(new KYCManager(kyc, shell));
        Wallet = context.AddBehaviour(new WalletController(shell, inApp, history, withdraw, old, checkout, kycManager));
        // The numbers on file, which the KYC pages are expected to show in their fields.
        shell.Session.aadharNumber = "123412341234";
        shell.Session.panNumber = "ABCDE1234F";
        host.StepFrames(1);
    }

    private WalletController Wallet { get; }

    [Fact]
    public void AddMoney_OnlySwitchesThePanel_WhileTheWalletDialogsWayInAlsoSetsTheUsualAmount()
    {
        // An amount unlike the usual 100, so the test can tell whether the field was left alone or
        // set.
        inApp.moneyInput.Text = "37";
        shell.TopBar.topPanel.SetActive(true);
        shell.Navigation.Show(Screen.AddMoney);
        Assert.Equal((true, "37", true), (inApp.inAppPanel.ActiveSelf, inApp.moneyInput.Text, shell.TopBar.topPanel.ActiveSelf));
        Assert.Empty(shell.SoundsPlayed);

        // Puts the panels back as they are with the wallet dialog open, so the second way in has
        // to do the switching itself.
        inApp.inAppPanel.SetActive(false);
        walletPanel.SetActive(true);
        Wallet.ClickInApp();
        Assert.Equal((true, "100", false, false), (inApp.inAppPanel.ActiveSelf, inApp.moneyInput.Text, shell.TopBar.topPanel.ActiveSelf, walletPanel.ActiveSelf));
        // The list was empty after the first way in, so this one sound belongs to ClickInApp.
        Assert.Equal([0], shell.SoundsPlayed);
    }

    [Theory]
    [InlineData(Screen.KycAadhaar, "adharPanel")]
    [InlineData(Screen.KycPan, "panPanel")]
    public void TheKycWaysIn_OpenTheirOwnPage_WithTheNumberOnFile_AndAskForAToken(Screen screen, string page)
    {
        shell.Navigation.Show(screen);
        Assert.True(kyc.kycObj.ActiveSelf);
        // Compares the full list of active panels, so a second page left open fails as well.
        Assert.Equal([page], kyc.Panels.Where(p => p.ActiveSelf).Select(p => p.Name));
        Assert.Equal(screen == Screen.KycAadhaar ? "123412341234" : "ABCDE1234F", screen == Screen.KycAadhaar ? kyc.adharField.Text : kyc.panField.Text);
        Assert.Equal([(GameEvents.KycToken, "{}")], shell.Emitted);
    }

    [Fact]
    public void AWithdrawalAnswer_SetsTheTopBarItself_AndAsksTheAccountForTheWalletDialog()
    {
        // Starting values that differ from the answer's, so an update that never happened would
        // show.
        shell.Session.cash = 10_000;
        shell.Session.points = 2000;
        // A key given twice takes its last value.
        shell.Receive(GameEvents.Withdraw, """{"status":"success","cash":1,"cash":"80.5","chips":30}""");
        // The session counts in hundredths: "80.5" becomes 8050 and 30 chips become 3000 points.
        Assert.Equal((8050L, 3000L), (shell.Session.cash, shell.Session.points));
        // The second text is expected at ₹20, which is what the 2000 points held before the answer
        // come to, not the 30 chips the answer brings.
        Assert.Equal(("80.5", "₹20"), (shell.TopBar.playerWCashTxt.Content, shell.TopBar.playerCashTxt.Content));
        Assert.Equal(1, shell.WalletDialogShows);
        Assert.False(shell.Loading);
    }

    [Fact]
    public void VerifyNow_ClosesTheSettingsAndTheWalletDialog_AndOpensTheProfileThroughTheAccount()
    {
        // All three panels start open, so each false below is a change made by UpdateKYC.
        shell.Settings.settingPanel.SetActive(true);
        walletPanel.SetActive(true);
        withdraw.withdrawScreen.SetActive(true);
        Wallet.withdrawManager.UpdateKYC();
        Assert.Equal((false, false, false), (withdraw.withdrawScreen.ActiveSelf, shell.Settings.settingPanel.ActiveSelf, walletPanel.ActiveSelf));
        Assert.Equal(1, shell.ProfileOpens);
    }

    [Fact]
    public void AKycTokenThatIsNoObject_IsLoggedAndIgnored()
    {
        // Valid JSON but an array, so it gets past parsing and is refused for its shape.
        shell.Receive(GameEvents.KycToken, "[\"t0k3n\"]");
        Assert.Contains(log.Entries, e => e.Message.Contains("\"KycToken\" is not a JSON object; ignored", StringComparison.Ordinal));
        // The log line names the event but must not repeat the payload, which can hold a token.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("t0k3n", StringComparison.Ordinal));
    }
}
