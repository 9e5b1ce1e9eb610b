/*
 * Drives sign-in over a scripted link: the number, the code panel, the completion panel or device
 * update, server refusals, logout and the e-mail form. Each test starts its own harness, acts by
 * taps, typing or direct calls, raises the server's answers by hand, then checks what the panels
 * show and what was sent. Most paths need SubmitNumber and then AskedForCode before a code can be
 * typed, and a VerifyOTP answer counts only after a check went out. Sent records pile up within a
 * test, so a count covers the whole run so far unless ClearSent is called.
 */
using Ludo.Client.Account;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Account;

/// <summary>
/// Test classes that share this collection name run one after another, not in parallel.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class SignInScreenTests
{
    private const string Number = SignInHarness.Number;

    /// <summary>
    /// The rows are one good submit, one without the tick, and one that is a single digit short.
    /// </summary>
    [Theory]
    [InlineData("9876543210", true, true)]
    [InlineData("9876543210", false, false)]
    [InlineData("987654321", true, false)]
    public void LoginSubmit_NeedsTheTickAndTenDigits_AndSendsNothingOtherwise(string number, bool tick, bool sent)
    {
        var h = SignInHarness.Start();
        Assert.False(h.Ui.Login.privacyCheck.IsOn);

        h.SubmitNumber(number, tick);

        Assert.Equal(sent, h.Socket.SentRecords(GameEvents.UserRegister).Any(r => r.email == number && r.deviceID == h.Context.DeviceId));
        // The loading flag follows the send: a refused submit must not leave the player waiting
        // for an answer that cannot come.
        Assert.Equal(sent, h.Manager.loadingChe);
        // Even a good submit leaves the code panel closed; it opens only when the server asks for
        // a code.
        Assert.False(h.Ui.Code.otpPanel.ActiveSelf);
    }

    [Fact]
    public void NumberField_TakesDigitsOnly_AtMostTen_TypedOrPasted()
    {
        var h = SignInHarness.Start();
        Assert.True(h.Host.Click("phoneNumber"));
        // The digits typed are 987654321099; the field drops the sign and the letter and keeps the
        // first ten.
        h.Host.Type("-98a7654321099");
        h.Step();
        Assert.Equal("9876543210", h.Ui.Login.phoneNumber.Text);
        h.Ui.Login.phoneNumber.Text = "";
        // The pasted digits are 919876543210, twelve in all. Keeping the first ten would give
        // 9198765432, so the expected text shows that the leading 91 is dropped from a paste.
        h.Host.Paste("+91 98765 43210");
        h.Step();
        Assert.Equal("9876543210", h.Ui.Login.phoneNumber.Text);
    }

    [Fact]
    public void NewNumber_CodePanel_ServerChecksTheCode_ThenTheCompletionPanelRegisters()
    {
        var h = SignInHarness.Start();
        h.SubmitNumber();
        h.AskedForCode();

        Assert.False(h.Manager.loadingChe);
        Assert.True(h.Ui.Code.otpPanel.ActiveInHierarchy);
        Assert.Equal("Enter OTP sent to " + Number, h.Ui.Code.enterOTPSentTxt.Content);
        Assert.True(h.Ui.Code.otpField.IsFocused);
        var sms = Assert.Single(h.Socket.SentRecords(GameEvents.SendSMS));
        Assert.Equal(Number, sms.email);
        // InRange includes both ends, so the drawn code has four digits, as many as the code field
        // holds.
        Assert.InRange(int.Parse(sms.otp), 1010, 9998);

        // Too short: nothing goes. A pasted code keeps its digits only.
        h.Host.Paste(" 4 8");
        h.Step();
        Assert.Equal("48", h.Ui.Code.otpField.Text);
        Assert.True(h.Host.Click("verifyBtn"));
        Assert.Empty(h.Socket.SentRecords(GameEvents.VerifyOTP));
        // TypeCode adds to what the field holds. With 48 left in place, typing 48 again would make
        // 4848, a full code that would be sent.
        h.Ui.Code.otpField.Text = "";
        h.TypeCode("48");
        Assert.Empty(h.Socket.SentRecords(GameEvents.VerifyOTP));
        h.Ui.Code.otpField.Text = "";
        // The field stops at four digits, so the fifth is lost and 4821 is what goes out.
        h.TypeCode("48219");
        var check = Assert.Single(h.Socket.SentRecords(GameEvents.VerifyOTP));
        Assert.Equal((Number, "4821", h.Context.DeviceId), (check.email, check.otp, check.deviceID));

        h.Answer(GameEvents.VerifyOTP, """{"status":"wrong"}""");
        Assert.Equal(AccountController.WrongCodeText, h.Ui.Code.otpStatusTxt.Content);
        Assert.True(h.Ui.Code.otpPanel.ActiveSelf);
        Assert.False(h.Ui.RegisterRefer.registerReferPanel.ActiveSelf);

        // No clearing is needed here, because a wrong answer empties the field itself.
        h.TypeCode("1234");
        h.Answer(GameEvents.VerifyOTP, """{"status":"ok"}""");
        Assert.False(h.Ui.Code.otpPanel.ActiveSelf);
        Assert.True(h.Ui.RegisterRefer.registerReferPanel.ActiveInHierarchy);
        // The server asked with an empty status, so a right code leads to the completion panel and
        // not to a device update.
        Assert.Empty(h.Socket.SentRecords(GameEvents.UpdateDevice));
        // No code, typed or drawn, reaches the log.
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains("4821") || e.Message.Contains("1234") || e.Message.Contains(sms.otp));

        h.Ui.RegisterRefer.regNameField2.Text = "Asha";
        // Both problems are reported at once, joined by a line break. The next name, Asha Devi, is
        // long enough.
        SubmitsNothing(h, "Name is too short\nPlease fill your address");
        h.Ui.RegisterRefer.regNameField2.Text = "Asha Devi";
        h.Ui.RegisterRefer.addressField.Text = "12 MG Road, Pune";
        Assert.True(h.Host.Click("registerReferSubmitBtn"));
        // RegisterAvailable travels both ways: the server raised it to ask for the code, and the
        // client now sends it with the finished profile. Only outgoing records are counted, so
        // there is one. The number fills both email and mobile, and refer stays empty because
        // nothing was entered there.
        var reg = Assert.Single(h.Socket.SentRecords(GameEvents.RegisterAvailable));
        Assert.Equal(("Asha Devi", Number, Number, "", "12 MG Road, Pune", h.Context.DeviceId), (reg.name, reg.email, reg.mobile, reg.refer, reg.address, reg.deviceID));
        Assert.True(h.Manager.loadingChe);
        Assert.False(h.Ui.RegisterRefer.registerReferPanel.ActiveSelf);
    }

    /// <summary>
    /// Taps submit on the completion panel and expects the given message and no registration. It
    /// looks at every record sent so far, so it can only be used before the submit that succeeds.
    /// </summary>
    private static void SubmitsNothing(ShellHarness h, string message)
    {
        Assert.True(h.Host.Click("registerReferSubmitBtn"));
        Assert.Equal(message, h.Ui.RegisterRefer.regNameTxt.Content);
        Assert.Empty(h.Socket.SentRecords(GameEvents.RegisterAvailable));
    }

    /// <summary>
    /// The server answers SendSMS with a status. Only a refusal replaces the line above the field
    /// and shows the server's own message; the panel stays open so the player can ask again.
    /// </summary>
    [Fact]
    public void RefusedText_ShowsWhenToTryAgain_OnTheCodePanel()
    {
        var h = SignInHarness.Start();
        h.SubmitNumber();
        h.AskedForCode();
        Assert.Equal("", h.Ui.Code.otpStatusTxt.Content);

        // Anything but a refusal changes nothing.
        h.Answer(GameEvents.SendSMS, """{"status":"sent","message":"Text sent"}""");
        Assert.Equal("", h.Ui.Code.otpStatusTxt.Content);
        h.Answer(GameEvents.SendSMS, """{"status":"refused","message":"Too many codes were asked for. Try again at 01 Jan 2026 11:41."}""");
        Assert.Equal("Too many codes were asked for. Try again at 01 Jan 2026 11:41.", h.Ui.Code.otpStatusTxt.Content);
        Assert.Equal("No new code was sent to " + SignInHarness.Number, h.Ui.Code.enterOTPSentTxt.Content);
        Assert.True(h.Ui.Code.otpPanel.ActiveInHierarchy);
        // Called on the controller directly, without waiting out the countdown. Asking again must
        // remove the refusal and bring back the line naming the number.
        h.Account.clickResend();
        Assert.Equal(("Enter OTP sent to " + SignInHarness.Number, ""), (h.Ui.Code.enterOTPSentTxt.Content, h.Ui.Code.otpStatusTxt.Content));
    }

    /// <summary>
    /// After either status the code cannot be used again, so the verify button gives way to resend
    /// until a new code is asked for.
    /// </summary>
    [Theory]
    [InlineData("expired", AccountController.ExpiredCodeText)]
    [InlineData("locked", AccountController.LockedCodeText)]
    public void SpentCode_ShowsItsMessage_AndOnlyTheResendButton(string status, string message)
    {
        var h = SignInHarness.Start();
        h.SubmitNumber();
        h.AskedForCode();
        h.TypeCode("4821");
        h.Answer(GameEvents.VerifyOTP, $$"""{"status":"{{status}}"}""");

        Assert.Equal(message, h.Ui.Code.otpStatusTxt.Content);
        Assert.False(h.Manager.loadingChe);
        Assert.False(h.Ui.Code.verifyBtn.ActiveSelf);
        Assert.True(h.Ui.Code.resendBtn.ActiveSelf);
        // No countdown runs on behind the spent code.
        h.StepSeconds(2);
        Assert.Equal("", h.Ui.Code.resendTxt.Content);

        Assert.True(h.Host.Click("resendBtn"));
        // The first text went out when the code panel opened, the second with this tap.
        Assert.Equal(2, h.Socket.SentRecords(GameEvents.SendSMS).Count());
        Assert.True(h.Ui.Code.verifyBtn.ActiveSelf);
        Assert.Equal("", h.Ui.Code.otpStatusTxt.Content);
    }

    /// <summary>
    /// A check that is still out holds back a second one. Asking for a new code must lift that
    /// hold, or a lost answer would lock the player out of the panel.
    /// </summary>
    [Fact]
    public void ACheckWhoseAnswerNeverCame_DoesNotBlockTheNextCode()
    {
        var h = SignInHarness.Start();
        h.SubmitNumber();
        h.AskedForCode();
        h.TypeCode("4821");
        // A second tap while the first check is out sends nothing more.
        Assert.True(h.Host.Click("verifyBtn"));
        Assert.Single(h.Socket.SentRecords(GameEvents.VerifyOTP));

        // Runs past the countdown, which has to end before the resend button can be tapped.
        h.StepSeconds(60.5);
        Assert.True(h.Host.Click("resendBtn"));
        h.TypeCode("5932");
        Assert.Equal(["4821", "5932"], h.Socket.SentRecords(GameEvents.VerifyOTP).Select(r => r.otp));
    }

    /// <summary>
    /// The status device_updated marks a known number on another phone. A right code then sends
    /// UpdateDevice with the number and this device's id, and the completion panel stays closed.
    /// </summary>
    [Fact]
    public void DeviceChange_RightCodeSendsUpdateDevice_NeverTheCompletionPanel_AndAnUnaskedAnswerIsIgnored()
    {
        var h = SignInHarness.Start();
        h.SubmitNumber();
        h.AskedForCode("device_updated");

        // An answer to nothing this panel sent changes nothing.
        h.Answer(GameEvents.VerifyOTP, """{"status":"ok"}""");
        Assert.True(h.Ui.Code.otpPanel.ActiveSelf);
        Assert.Empty(h.Socket.SentRecords(GameEvents.UpdateDevice));

        h.TypeCode("4821");
        h.Answer(GameEvents.VerifyOTP, """{"status":"ok"}""");
        var update = Assert.Single(h.Socket.SentRecords(GameEvents.UpdateDevice));
        Assert.Equal((Number, h.Context.DeviceId), (update.email, update.deviceID));
        Assert.False(h.Ui.Code.otpPanel.ActiveSelf);
        Assert.False(h.Ui.RegisterRefer.registerReferPanel.ActiveSelf);
    }

    /// <summary>
    /// With the check set to client, the typed code is compared with the one drawn here and
    /// VerifyOTP is not sent. The test reads the drawn code from the SendSMS record.
    /// </summary>
    [Fact]
    public void ClientCheckedCodes_MatchTheDrawnCode_AfterTheCountdownOnlyANewOne()
    {
        var h = SignInHarness.Start(codeCheck: "client");
        h.SubmitNumber();
        h.AskedForCode("device_updated");
        var first = h.Socket.SentRecords(GameEvents.SendSMS).Single().otp;

        h.StepSeconds(1);
        Assert.Equal("Resend code in 58", h.Ui.Code.resendTxt.Content);
        h.StepSeconds(59.5);
        // By now 1 + 59.5 = 60.5 seconds have passed, so the countdown is over and the first code
        // can no longer be entered.
        Assert.False(h.Ui.Code.verifyBtn.ActiveSelf);
        Assert.True(h.Ui.Code.resendBtn.ActiveSelf);

        Assert.True(h.Host.Click("resendBtn"));
        var second = h.Socket.SentRecords(GameEvents.SendSMS).Last().otp;
        // Two draws can give the same code by chance. The old code would then be right, so its
        // refusal is tested only when they differ.
        if (second != first)
        {
            h.TypeCode(first);
            Assert.Empty(h.Socket.SentRecords(GameEvents.UpdateDevice));
            h.Ui.Code.otpField.Text = "";
        }
        h.TypeCode(second);
        Assert.Single(h.Socket.SentRecords(GameEvents.UpdateDevice));
        Assert.Empty(h.Socket.SentRecords(GameEvents.VerifyOTP));
    }

    /// <summary>
    /// otpLogin compares the typed number with the stored one. A match registers at once with no
    /// text sent; any other number opens the code panel first.
    /// </summary>
    [Fact]
    public void OtpLogin_WithTheStoredNumber_SkipsTheCodePanel()
    {
        var h = SignInHarness.Start(stored: s => s.SetString(StoredKeys.Mobile, Number));
        h.Ui.Login.phoneNumber.Text = Number;
        h.Account.otpLogin();
        Assert.Single(h.Socket.SentRecords(GameEvents.UserRegister));
        Assert.False(h.Ui.Code.otpPanel.ActiveSelf);

        h.Ui.Login.phoneNumber.Text = "9123456789";
        h.Account.otpLogin();
        Assert.True(h.Ui.Code.otpPanel.ActiveSelf);
        // Single also proves that the first login, with the stored number, asked for no text.
        Assert.Equal("9123456789", h.Socket.SentRecords(GameEvents.SendSMS).Single().email);

        Assert.True(h.Host.Click("changeNumberBtn"));
        Assert.False(h.Ui.Code.otpPanel.ActiveSelf);
        Assert.Equal("", h.Ui.Login.phoneNumber.Text);
        // The countdown stops with the panel.
        var shown = h.Ui.Code.resendTxt.Content;
        h.StepSeconds(2);
        Assert.Equal(shown, h.Ui.Code.resendTxt.Content);
    }

    /// <summary>
    /// The steps of 1.9 and then 0.2 seconds put the checks at 1.9 and 2.1, on either side of the
    /// moment the notice hides.
    /// </summary>
    [Fact]
    public void ServerRefusals_OneDeviceNoticeHidesAfterAboutTwoSeconds_DifferentDeviceShowsTheAlert()
    {
        var h = SignInHarness.Start();
        h.SubmitNumber();
        h.Answer(GameEvents.OneDeviceOnly, "{}");
        Assert.True(h.Ui.Notice.alreadyJoinedPanel.ActiveSelf);
        Assert.Equal(AccountController.OneDeviceText, h.Ui.Notice.lobbyInfoTxt.Content);
        Assert.False(h.Manager.loadingChe);
        h.StepSeconds(1.9);
        Assert.True(h.Ui.Notice.alreadyJoinedPanel.ActiveSelf);
        h.StepSeconds(0.2);
        Assert.False(h.Ui.Notice.alreadyJoinedPanel.ActiveSelf);

        h.SubmitNumber();
        h.Answer(GameEvents.DifferentDeviceId, "{}");
        Assert.True(h.Ui.Alert.alertPanel.ActiveSelf);
        Assert.True(h.Ui.Login.loginScreen.ActiveSelf);
        Assert.False(h.Manager.loadingChe);
        Assert.True(h.Host.Click("alertOkBtn"));
        Assert.False(h.Ui.Alert.alertPanel.ActiveSelf);

        h.Answer(GameEvents.AlreadyRegisterd, "{}");
        Assert.Equal("This email is already register.", h.Ui.Alert.statusRegisterTxt.Content);
    }

    [Fact]
    public void Logout_ThenANewConnection_ShowsTheLoginScreen_AndTheNumberIsForgotten()
    {
        var h = SignInHarness.Start(stored: s =>
        {
            s.SetString(StoredKeys.Sign, "true");
            s.SetString(StoredKeys.Username, Number);
        });
        h.Answer(GameEvents.VerifyUser, $$"""{"status":"yes","name":"Asha","email":"{{Number}}","mobile":"{{Number}}","chips":"25","cash":"0"}""");
        Assert.False(h.Ui.Login.loginScreen.ActiveSelf);
        // Opened directly, since the logout button can only be tapped while its panel shows.
        h.Ui.Settings.settingPanel.SetActive(true);

        Assert.True(h.Host.Click("logoutBtn"));
        Assert.True(h.Host.Click("logoutConfirmBtn"));
        Assert.Equal("false", h.Settings.GetString(StoredKeys.Sign));
        Assert.True(h.Ui.Login.loginScreen.ActiveSelf);
        Assert.False(h.Ui.Settings.settingPanel.ActiveSelf);

        // Clears the earlier records so that the check below sees only what the new connection
        // sends. The link goes down and up with a step after each change, so the scene runs once
        // in each state.
        h.Socket.ClearSent();
        h.Socket.SetLink(false);
        h.Step();
        h.Socket.SetLink(true);
        h.Step();
        Assert.True(h.Ui.Login.loginScreen.ActiveSelf);
        Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));
        // With the stored name gone, a new connection has no number to sign in with.
        Assert.False(h.Settings.HasKey(StoredKeys.Username));
    }

    /// <summary>
    /// The first try has a five-digit mobile and the six-letter password "secret", and the message
    /// shown is the one about the password. The second mends both and sends UserRegister, the event
    /// the phone sign-in also uses, here with six fields filled.
    /// </summary>
    [Fact]
    public void EmailForm_ReportsItsMessage_OrSendsTheSixFields()
    {
        var h = SignInHarness.Start();
        var f = h.Ui.EmailRegister;
        f.registerPanel.SetActive(true);
        (f.regNameField.Text, f.regUsernameField.Text, f.regEmailField.Text, f.regMobileField.Text, f.regPasswordField.Text, f.regAddressField.Text) =
            ("Ravi", "ravi", "ravi@example.com", "12345", "secret", "Delhi");
        Assert.True(h.Host.Click("registerSubmitBtn"));
        Assert.Equal("Password must be 7 character above", f.statusTxt.Content);
        Assert.Empty(h.Socket.SentRecords(GameEvents.UserRegister));

        (f.regMobileField.Text, f.regPasswordField.Text) = ("9988776655", "secret-pass");
        Assert.True(h.Host.Click("registerSubmitBtn"));
        var sent = Assert.Single(h.Socket.SentRecords(GameEvents.UserRegister));
        Assert.Equal(("Ravi", "ravi", "ravi@example.com", "9988776655", "secret-pass", "Delhi"), (sent.name, sent.username, sent.email, sent.mobile, sent.password, sent.address));
        Assert.Equal("Processing...", f.statusTxt.Content);
        Assert.True(h.Host.Click("registerCancelBtn"));
        Assert.False(f.registerPanel.ActiveSelf);
    }
}
