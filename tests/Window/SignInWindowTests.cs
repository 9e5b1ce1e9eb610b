/*
 * Walks the sign-in screens in the real window against a server run by the test, tapping and
 * typing as a player would. WindowClient runs the app, and its Until advances it until a screen
 * state is reached, so each step waits for the effect of the one before. The code comes from the
 * on-screen notice, which WatchLocalTexts feeds from the server's outbox. The tests cover a first
 * registration, a refused text, and a log-out followed by a restart on the same data folder.
 * Folder, logs and server come from the base class.
 */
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
        // Started before the window is built, so the measured time includes launching the app.
        var launched = Stopwatch.StartNew();
        using var c = new WindowClient(display, dataDirectory, logs, server);
        var (app, ui) = (c.App, c.Ui);
        // Connected before the number is submitted, so the notice can show the text that the
        // submission causes.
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
        // Once the code has been accepted, the notice showing it must be gone.
        Assert.False(ui.SmsNotice.smsNoticePanel.ActiveSelf);
        c.TypeInto(ui.RegisterRefer.regNameField2, "Asha Devi");
        c.TypeInto(ui.RegisterRefer.addressField, "12 MG Road, Pune");
        c.Tap(ui.RegisterRefer.registerReferSubmitBtn);
        c.Until(() => ui.TopBar.playerCashTxt.Content == "₹25" && ui.TopBar.topPanel.ActiveInHierarchy, $"balances not shown: {ui.TopBar.playerCashTxt.Content}");
        // Read before the wallet is opened, so the written time ends at the main screen. It still
        // includes the typing and the two screenshots on the way.
        var signedIn = launched.Elapsed;
        c.Shot("signin-main-balances.png");
        c.Tap(ui.TopBar.walletBtn);
        c.Until(() => ui.Wallet.walletPanel.ActiveSelf, "wallet did not open");
        c.Shot("signin-wallet.png");

        Assert.Equal("0", ui.TopBar.playerWCashTxt.Content);
        Assert.Equal("Asha Devi", ui.TopBar.playerNameTxt.Content);
        // Besides errors, no entry at any level may contain the sign-in code, which must not leak
        // into the logs.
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
        // Waits on the opening words only, as the time that follows depends on the clock; the
        // pattern below then checks the whole sentence.
        c.Until(() => ui.Code.otpPanel.ActiveInHierarchy && ui.Code.otpStatusTxt.Content.StartsWith("Too many codes", StringComparison.Ordinal), "no refusal on the code panel");
        c.Shot("signin-text-refused.png");
        Assert.Matches(@"^Too many codes were asked for\. Try again at \d{1,2} [A-Z][a-z]{2} \d{4}, \d{1,2}:\d\d [AP]M\.$", ui.Code.otpStatusTxt.Content);
        Assert.Equal("No new code was sent to 9876543211", ui.Code.enterOTPSentTxt.Content);
    }

    [WindowFact]
    public void LogOut_AsksFirst_AndAfterARestartTheSignInAsksForTheCodeAgain()
    {
        const string number = "9876543212";
        // The block closes the first window before the second opens; both use the same data
        // folder.
        using (var first = new WindowClient(display, dataDirectory, logs, server))
        {
            var ui = first.Ui;
            first.App.Account.WatchLocalTexts(server.Services.Outbox);
            first.Until(() => ui.Login.loginScreen.ActiveSelf && !first.App.Manager.loadingChe, "login screen never shown");
            first.TypeInto(ui.Login.phoneNumber, number);
            first.Tap(ui.Login.privacyCheck);
            first.Tap(ui.Login.loginSubmitBtn);
            first.Until(() => ui.SmsNotice.smsNoticePanel.ActiveSelf && ui.Code.otpPanel.ActiveInHierarchy, "no code panel with the notice");
            first.TypeInto(ui.Code.otpField, CodePattern().Match(ui.SmsNotice.smsNoticeBodyTxt.Content).Value);
            first.Tap(ui.Code.verifyBtn);
            first.Until(() => ui.RegisterRefer.registerReferPanel.ActiveInHierarchy, "the code was not taken");
            first.TypeInto(ui.RegisterRefer.regNameField2, "Asha Devi");
            first.TypeInto(ui.RegisterRefer.addressField, "12 MG Road, Pune");
            first.Tap(ui.RegisterRefer.registerReferSubmitBtn);
            first.Until(() => ui.TopBar.playerCashTxt.Content == "₹25" && ui.TopBar.topPanel.ActiveInHierarchy, "not signed in");
            // Confirms that the sign-in was stored, so that finding it cleared after the restart
            // means something.
            Assert.Equal("true", first.App.Context.Settings.GetString(StoredKeys.Sign));

            first.Tap(ui.TopBar.settingsBtn);
            first.Until(() => ui.Settings.settingPanel.ActiveSelf, "settings did not open");
            first.Tap(ui.Logout.logoutBtn);
            first.Until(() => ui.Logout.logoutConfirmPanel.ActiveInHierarchy, "log out did not ask");
            first.Shot("logout-confirm.png");
            // Tapping log out only asks; the player stays signed in until the confirm button is
            // tapped.
            Assert.False(ui.Login.loginScreen.ActiveSelf);
            first.Tap(ui.Logout.logoutConfirmBtn);
            first.Until(() => ui.Login.loginScreen.ActiveSelf && !ui.Settings.settingPanel.ActiveSelf, "log out did not show the login screen");
        }

        // The app starts again on the same phone: same data folder, so the same stored settings and device id.
        using var c = new WindowClient(null, dataDirectory, logs, server);
        var (app, again) = (c.App, c.Ui);
        app.Account.WatchLocalTexts(server.Services.Outbox);
        c.Until(() => again.Login.loginScreen.ActiveSelf && !app.Manager.loadingChe, "login screen not shown after the restart");
        var stored = app.Context.Settings;
        // Logging out writes "false" for the sign-in mark but removes the name and number
        // altogether, so the last two are checked by the key being absent.
        Assert.Equal(("false", false, false), (stored.GetString(StoredKeys.Sign), stored.HasKey(StoredKeys.Username), stored.HasKey(StoredKeys.Mobile)));
        // Gives a sign-in from leftover data some frames to happen, so the next line does not pass
        // merely by looking too early.
        c.Host.RunFrames(30);
        Assert.True(again.Login.loginScreen.ActiveSelf);

        // Nine digits: the screen says what is wrong and nothing is sent.
        c.TypeInto(again.Login.phoneNumber, number[..9]);
        c.Tap(again.Login.privacyCheck);
        c.Tap(again.Login.loginSubmitBtn);
        c.Until(() => again.Login.loginStatusTxt.Content == "A mobile number has 10 digits, this one has 9", "no word on the nine digits");
        Assert.False(again.Code.otpPanel.ActiveInHierarchy);
        c.Shot("signin-nine-digits.png");

        // The tap gives the field focus, and typing goes straight to the host so that the digit
        // joins the nine already there.
        c.Tap(again.Login.phoneNumber);
        c.Host.Type(number[9..]);
        c.Until(() => again.Login.phoneNumber.Text == number, "the tenth digit was not taken");
        // The privacy box is not tapped again: its tick from the refused attempt still stands.
        c.Tap(again.Login.loginSubmitBtn);
        c.Until(() => again.SmsNotice.smsNoticePanel.ActiveSelf && again.Code.otpPanel.ActiveInHierarchy, "the sign-in after the log-out asked for no code");
        var code = CodePattern().Match(again.SmsNotice.smsNoticeBodyTxt.Content).Value;
        c.TypeInto(again.Code.otpField, code);
        c.Shot("logout-then-login.png");
        // The code alone does not sign the player in; the login screen stays up until the code is
        // verified.
        Assert.True(again.Login.loginScreen.ActiveSelf);

        c.Tap(again.Code.verifyBtn);
        c.Until(() => !again.Login.loginScreen.ActiveSelf && again.TopBar.playerNameTxt.Content == "Asha Devi" && again.TopBar.playerCashTxt.Content == "₹25",
            "the code did not sign the player back in");
        // The number already has an account, so registration must be skipped and the earlier name
        // and balance shown.
        Assert.False(again.RegisterRefer.registerReferPanel.ActiveInHierarchy);
        Assert.Equal(("true", number), (stored.GetString(StoredKeys.Sign), stored.GetString(StoredKeys.Username)));
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error || e.Message.Contains(code));
    }

    /// <summary>
    /// Takes four ASCII digits standing alone. The word boundaries keep it from cutting four out of
    /// a longer run such as a ten-digit number. With no match, Value is an empty string.
    /// </summary>
    [GeneratedRegex(@"\b[0-9]{4}\b")]
    private static partial Regex CodePattern();
}
