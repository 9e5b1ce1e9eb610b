/*
 * Plays a signed-in phone through log-out, restart and the next sign-in, with the test giving the
 * server's answers. SignedIn starts from stored keys, OpenLogout goes as far as the question,
 * Stored reads back the keys and Restart carries them into a new harness. After a click the tests
 * step a frame before they look at the screens. The codeCheck setting decides who compares the
 * code: with "server" it goes out in VerifyOTP, with "client" the phone compares it with the one
 * it put into SendSMS.
 */
using Ludo.Client.Account;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Account;

/// <summary>
/// Logging out asks first, leaves nothing stored that signs the phone in by itself, in this run or the next, and the
/// next sign-in proves the number with a code before the server hears of it.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class LogoutTests
{
    private const string Number = SignInHarness.Number;

    private static readonly string Record =
        $$"""{"status":"yes","name":"Asha Devi","id":"17","email":"{{Number}}","mobile":"{{Number}}","chips":"25","cash":"0"}""";

    // The keys the stored sign-in is made of.
    private static readonly string[] SignInKeys = [StoredKeys.Sign, StoredKeys.Username, StoredKeys.Mobile, StoredKeys.Password];

    /// <summary>A player who signed in on this phone before: the stored keys sign in again on connect.</summary>
    private static ShellHarness SignedIn(string codeCheck = "server")
    {
        var h = SignInHarness.Start(codeCheck, s =>
        {
            s.SetString(StoredKeys.Sign, "true");
            s.SetString(StoredKeys.Username, Number);
            s.SetString(StoredKeys.Mobile, Number);
        });
        // The stored keys alone made the client send UserRegister on connecting; the record that
        // follows completes that sign-in.
        Assert.Single(h.Socket.SentRecords(GameEvents.UserRegister));
        h.Answer(GameEvents.VerifyUser, Record);
        Assert.False(h.Ui.Login.loginScreen.ActiveSelf);
        return h;
    }

    /// <summary>
    /// Stops with the question open and nothing decided, so the caller goes on with
    /// logoutConfirmBtn or logoutCancelBtn.
    /// </summary>
    private static void OpenLogout(ShellHarness h)
    {
        Assert.True(h.Host.Click("settingsBtn"));
        h.Step();
        Assert.True(h.Ui.Settings.settingPanel.ActiveSelf);
        Assert.True(h.Host.Click("logoutBtn"));
        h.Step();
    }

    /// <summary>
    /// GetString gives "" for a missing key, so the last item tells whether Username was removed or
    /// merely emptied.
    /// </summary>
    private static (string, string, string, bool) Stored(ShellHarness h) =>
        (h.Settings.GetString(StoredKeys.Sign), h.Settings.GetString(StoredKeys.Username), h.Settings.GetString(StoredKeys.Mobile), h.Settings.HasKey(StoredKeys.Username));

    // The app started again on the same phone: a new process with the stored sign-in keys as the last one left them.
    private static ShellHarness Restart(ShellHarness before, string codeCheck = "server") =>
        SignInHarness.Start(codeCheck, s =>
        {
            // Copies just the keys that exist. Writing a missing one as "" would make HasKey true
            // in the new run and hide whether the log-out had removed it.
            foreach (var key in SignInKeys.Where(before.Settings.HasKey))
                s.SetString(key, before.Settings.GetString(key));
        });

    /// <summary>
    /// The stored keys are compared twice, with the question open and after the cancel, because
    /// neither step may touch them.
    /// </summary>
    [Fact]
    public void LogOut_AsksFirst_AndCancelKeepsThePlayerSignedIn()
    {
        var h = SignedIn();
        OpenLogout(h);

        Assert.True(h.Ui.Logout.logoutConfirmPanel.ActiveInHierarchy);
        Assert.Equal("Log out on this phone?\nSigning in again will need a code sent to your number.", h.Ui.Logout.logoutConfirmTxt.Content);
        Assert.False(h.Ui.Login.loginScreen.ActiveSelf);
        Assert.Equal(("true", Number, Number, true), Stored(h));

        Assert.True(h.Host.Click("logoutCancelBtn"));
        h.Step();
        Assert.False(h.Ui.Logout.logoutConfirmPanel.ActiveInHierarchy);
        Assert.False(h.Ui.Login.loginScreen.ActiveSelf);
        Assert.Equal(("true", Number, Number, true), Stored(h));
    }

    /// <summary>
    /// Runs the whole round for both ways of checking a code. In each, UserRegister must stay
    /// unsent until the code has proved right, and then go out exactly once.
    /// </summary>
    [Theory]
    [InlineData("server")]
    [InlineData("client")]
    public void LogOut_ForgetsTheStoredSignIn_AndAfterARestartTheSignInNeedsACode(string codeCheck)
    {
        var before = SignedIn(codeCheck);
        OpenLogout(before);
        Assert.True(before.Host.Click("logoutConfirmBtn"));
        before.Step();

        Assert.True(before.Ui.Login.loginScreen.ActiveSelf);
        Assert.False(before.Ui.Settings.settingPanel.ActiveSelf);
        Assert.False(before.Ui.Logout.logoutConfirmPanel.ActiveInHierarchy);
        // Sign is kept with the value "false", while Username and Mobile are removed.
        Assert.Equal(("false", "", "", false), Stored(before));
        Assert.False(before.Settings.HasKey(StoredKeys.Mobile));
        // The next player types a number of their own and ticks the box themselves.
        Assert.Equal("", before.Ui.Login.phoneNumber.Text);
        Assert.False(before.Ui.Login.privacyCheck.IsOn);

        var h = Restart(before, codeCheck);
        Assert.True(h.Ui.Login.loginScreen.ActiveSelf);
        // With no stored sign-in there is no answer to wait for, so the spinner must not be left
        // running over the login.
        Assert.False(h.Manager.loadingChe);
        Assert.Equal(("false", "", "", false), Stored(h));
        Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));

        h.SubmitNumber();
        // The code comes before the server hears of the sign-in.
        Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));
        Assert.True(h.Ui.Code.otpPanel.ActiveInHierarchy);
        Assert.Equal("Enter OTP sent to " + Number, h.Ui.Code.enterOTPSentTxt.Content);
        var sms = Assert.Single(h.Socket.SentRecords(GameEvents.SendSMS));
        Assert.Equal(Number, sms.email);

        if (codeCheck == "server")
        {
            // A typed code sends VerifyOTP and nothing more; the sign-in waits for the "ok".
            h.TypeCode("4821");
            var check = Assert.Single(h.Socket.SentRecords(GameEvents.VerifyOTP));
            Assert.Equal((Number, "4821"), (check.email, check.otp));
            Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));
            h.Answer(GameEvents.VerifyOTP, """{"status":"ok"}""");
        }
        else
        {
            // Types a code that is sure to be wrong: 1010, or 1011 if 1010 happens to be the one
            // sent. It must not start the sign-in. The field is then emptied, so the right code
            // stands there alone.
            h.TypeCode(sms.otp == "1010" ? "1011" : "1010");
            Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));
            h.Ui.Code.otpField.Text = "";
            h.TypeCode(sms.otp);
        }
        var signIn = Assert.Single(h.Socket.SentRecords(GameEvents.UserRegister));
        // The request carries this phone's device id beside the number, which ties the account to
        // this device.
        Assert.Equal((Number, h.Context.DeviceId), (signIn.email, signIn.deviceID));
        Assert.False(h.Ui.Code.otpPanel.ActiveSelf);
        Assert.False(h.Ui.RegisterRefer.registerReferPanel.ActiveSelf);

        h.Answer(GameEvents.VerifyUser, Record);
        Assert.False(h.Ui.Login.loginScreen.ActiveSelf);
        Assert.Equal("Asha Devi", h.Ui.TopBar.playerNameTxt.Content);
        // The sign-in writes the keys again, so the next start can sign in without a code.
        Assert.Equal(("true", Number, Number, true), Stored(h));
    }

    /// <summary>
    /// The status is the server's reply to UserRegister, sent is the one request expected after it
    /// (null for none), and completion tells whether the completion panel opens.
    /// </summary>
    [Theory]
    // Known on another device: the verified code moves the account here, with no second code.
    [InlineData("device_updated", GameEvents.UpdateDevice, false)]
    // Unknown: the verified code leads to the completion panel.
    [InlineData("", null, true)]
    public void AfterLogOut_TheCodeComesFirst_AndTheServersAnswerAsksForNoSecondCode(string status, string? sent, bool completion)
    {
        var h = SignedIn();
        OpenLogout(h);
        Assert.True(h.Host.Click("logoutConfirmBtn"));
        h.Step();
        // SignedIn has already sent a UserRegister. Without clearing it, the checks below that
        // none, and later exactly one, went out would fail.
        h.Socket.ClearSent();

        h.SubmitNumber();
        Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));
        h.TypeCode("4821");
        h.Answer(GameEvents.VerifyOTP, """{"status":"ok"}""");
        Assert.Single(h.Socket.SentRecords(GameEvents.UserRegister));
        h.AskedForCode(status);

        // Still the single text from the start of this sign-in: the server's answer has not caused
        // another.
        Assert.Single(h.Socket.SentRecords(GameEvents.SendSMS));
        Assert.False(h.Ui.Code.otpPanel.ActiveSelf);
        Assert.Equal(completion, h.Ui.RegisterRefer.registerReferPanel.ActiveInHierarchy);
        // Cuts the list after UserRegister, leaving what the answer set off. From SendSMS,
        // VerifyOTP, UserRegister, UpdateDevice, for example, UpdateDevice remains.
        string[] after = [.. h.SentNames().SkipWhile(n => n != GameEvents.UserRegister).Skip(1)];
        Assert.Equal(sent is null ? [] : [sent], after);
        if (sent is not null)
            Assert.Equal((Number, h.Context.DeviceId), h.Socket.SentRecords(sent).Select(r => (r.email, r.deviceID)).Single());
    }

    /// <summary>
    /// Two things could bring the player back without a code: a "yes" record still on its way when
    /// the log-out was confirmed, and the automatic sign-in on a new connection. The first must
    /// neither close the login nor store the keys again; the second must send nothing.
    /// </summary>
    [Fact]
    public void AfterLogOut_ARecordTheLinkStillGets_SignsNobodyIn_AndANewConnectionShowsTheLogin()
    {
        var h = SignedIn();
        OpenLogout(h);
        Assert.True(h.Host.Click("logoutConfirmBtn"));
        h.Step();
        h.Socket.ClearSent();

        h.Answer(GameEvents.CheckUser, Record);
        h.Answer(GameEvents.VerifyUser, Record);
        Assert.True(h.Ui.Login.loginScreen.ActiveSelf);
        Assert.Equal(("false", "", "", false), Stored(h));

        // Dropping and restoring the link, with a frame for each, runs the connect step that sends
        // UserRegister when a sign-in is stored.
        h.Socket.SetLink(false);
        h.Step();
        h.Socket.SetLink(true);
        h.Step();
        Assert.True(h.Ui.Login.loginScreen.ActiveSelf);
        Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));
        Assert.Empty(h.Socket.SentRecords(GameEvents.SendSMS));
    }

    // The server hears of the log-out, so the phone's link stops acting for the account whatever a client skips later.
    [Fact]
    public void ConfirmedLogOut_TellsTheServer_OnceAndOnlyThen()
    {
        var h = SignedIn();
        h.Socket.ClearSent();
        OpenLogout(h);
        // Opening the question is not yet a log-out, so the server must not have heard of one.
        Assert.DoesNotContain(h.Socket.Sent, s => s.Name == GameEvents.LogOut);
        Assert.True(h.Host.Click("logoutConfirmBtn"));
        h.Step();

        var sent = Assert.Single(h.Socket.Sent, s => s.Name == GameEvents.LogOut);
        // The event goes out with an unfilled object, so the client sends no number or device with
        // it.
        Assert.Equal(new TestObject().ToJson(), sent.Data);
        Assert.True(h.Ui.Login.loginScreen.ActiveSelf);
    }

    // A sign-in the server refuses with a reason shows it on the login screen; a refusal without one shows nothing new.
    [Theory]
    [InlineData("""{"status":"no","message":"You logged out on this phone. To sign in again, verify your number with the code we text you."}""",
        "You logged out on this phone. To sign in again, verify your number with the code we text you.")]
    [InlineData("""{"status":"no"}""", "")]
    public void RefusedSignIn_ShowsTheServersReason(string answer, string shown)
    {
        // Starts with a stored sign-in, so the refusal answers a request the client sent by itself
        // and the player typed nothing.
        var h = SignInHarness.Start("server", s =>
        {
            s.SetString(StoredKeys.Sign, "true");
            s.SetString(StoredKeys.Username, Number);
            s.SetString(StoredKeys.Mobile, Number);
        });
        h.Answer(GameEvents.VerifyUser, answer);

        Assert.True(h.Ui.Login.loginScreen.ActiveSelf);
        Assert.Equal(shown, h.Ui.Login.loginStatusTxt.Content);
        Assert.False(h.Ui.Menu.MenuScreenObj.ActiveSelf && !h.Ui.Login.loginScreen.ActiveSelf);
    }
}
