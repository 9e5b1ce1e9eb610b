using System.Diagnostics;
using System.Text.RegularExpressions;
using Ludo.Client.Shell;
using Ludo.Platform.Logging;

namespace Ludo.Tests.Window;

/// <summary>A newcomer signs up in the real window, reading the code from the local notice; screenshots for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class SignInWindowTests(XvfbDisplay display) : WindowServerTest("ludo-signin-window-")
{
    [WindowFact]
    public void Newcomer_SignsUpWithTheNotifiedCode_AndSeesBothBalances()
    {
        var launched = Stopwatch.StartNew();
        using var c = new WindowClient(display, dataDirectory, logs, server);
        var (app, ui) = (c.App, c.Ui);
        app.Account.WatchLocalTexts(server.Services.Outbox);
        c.Until(() => ui.Login.loginScreen.ActiveSelf && !app.Manager.loadingChe, "login screen never shown");
        c.TypeInto(ui.Login.phoneNumber, "9876543210");
        c.Tap(ui.Login.privacyCheck);
        Assert.True(ui.Login.privacyCheck.IsOn);
        c.Shot("signin-login.png");

        c.Tap(ui.Login.loginSubmitBtn);
        c.Until(() => ui.SmsNotice.smsNoticePanel.ActiveSelf && ui.Code.otpPanel.ActiveInHierarchy, "no code panel with the notice");
        var code = CodePattern().Match(ui.SmsNotice.smsNoticeBodyTxt.Content).Value;
        c.TypeInto(ui.Code.otpField, code);
        c.Shot("signin-code-with-notice.png");

        c.Tap(ui.Code.verifyBtn);
        c.Until(() => ui.RegisterRefer.registerReferPanel.ActiveInHierarchy, "the code was not taken");
        Assert.False(ui.SmsNotice.smsNoticePanel.ActiveSelf);
        c.TypeInto(ui.RegisterRefer.regNameField2, "Asha Devi");
        c.TypeInto(ui.RegisterRefer.addressField, "12 MG Road, Pune");
        c.Tap(ui.RegisterRefer.registerReferSubmitBtn);
        c.Until(() => ui.TopBar.playerCashTxt.Content == "₹25" && ui.TopBar.topPanel.ActiveInHierarchy, $"balances not shown: {ui.TopBar.playerCashTxt.Content}");
        var signedIn = launched.Elapsed;
        c.Shot("signin-main-balances.png");
        c.Tap(ui.TopBar.walletBtn);
        c.Until(() => ui.Wallet.walletPanel.ActiveSelf, "wallet did not open");
        c.Shot("signin-wallet.png");

        Assert.Equal("0", ui.TopBar.playerWCashTxt.Content);
        Assert.Equal("Asha Devi", ui.TopBar.playerNameTxt.Content);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error || e.Message.Contains(code));
        File.WriteAllText(Path.Combine(TestArtifacts.Screenshots, "signin-timing.txt"), $"launch to main screen with balances: {signedIn.TotalSeconds:F1} s\n");
    }

    [WindowFact]
    public void ARefusedText_SaysOnTheCodePanelWhenToTryAgain()
    {
        using var c = new WindowClient(display, dataDirectory, logs, server);
        var (app, ui) = (c.App, c.Ui);
        c.Until(() => ui.Login.loginScreen.ActiveSelf && !app.Manager.loadingChe, "login screen never shown");
        // This address has already had the number's three texts of the window.
        for (var i = 0; i < 3; i++)
            Assert.Null(server.Services.Texts.TryTake("9876543211", "127.0.0.1"));
        c.TypeInto(ui.Login.phoneNumber, "9876543211");
        c.Tap(ui.Login.privacyCheck);
        c.Tap(ui.Login.loginSubmitBtn);
        c.Until(() => ui.Code.otpPanel.ActiveInHierarchy && ui.Code.otpStatusTxt.Content.StartsWith("Too many codes", StringComparison.Ordinal), "no refusal on the code panel");
        c.Shot("signin-text-refused.png");
        Assert.Matches(@"^Too many codes were asked for\. Try again at \d{1,2} [A-Z][a-z]{2} \d{4}, \d{1,2}:\d\d [AP]M\.$", ui.Code.otpStatusTxt.Content);
        Assert.Equal("No new code was sent to 9876543211", ui.Code.enterOTPSentTxt.Content);
    }

    [GeneratedRegex(@"\b[0-9]{4}\b")]
    private static partial Regex CodePattern();
}
