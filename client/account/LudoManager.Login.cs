using System.Globalization;
using Ludo.Client.Account;
using Ludo.Client.Net;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    public const string WrongCodeText = "Wrong code, try again";
    public const string ExpiredCodeText = "This code has expired. Ask for a new one.";
    public const string LockedCodeText = "Too many wrong tries. Ask for a new code.";
    public const string OneDeviceText = "One device one account only!";
    public const string AlreadyRegisteredText = "This email is already register.";

    // The player ticked the age and privacy terms.
    public bool b_privacyCheck;

    // The last "RegisterAvailable" said the number is registered on another device.
    public bool device_updated;

    // A typed code is with the server and its "VerifyOTP" answer has not come.
    public bool codeCheckChe;

    private readonly Random codeRandom = new();

    /// <summary>"SignIn:CodeCheck": the server checks the typed code unless the setting says "client", for a game server without "VerifyOTP".</summary>
    public bool CodeCheckedByServer => !string.Equals(Context.Configuration["SignIn:CodeCheck"], "client", StringComparison.OrdinalIgnoreCase);

    public void PrivacyCheck()
    {
        b_privacyCheck = !b_privacyCheck;
        Ui.Login.privacyCheck.SetIsOnWithoutNotify(b_privacyCheck);
    }

    public void ClickMobileValueChange()
    {
        Context.Scene.Focus(Ui.Login.phoneNumber);
        setLoginObj1Anim(true);
    }

    public void ClickBackLoginTouch() => setLoginObj1Anim(false);

    /// <summary>Signs in with the number in the phone field; the server answers with the user record or asks for a code.</summary>
    public void callRegister()
    {
        Ui.Code.otpPanel.SetActive(false);
        Ui.Code.otpField.Text = "";
        Session.email = Ui.Login.phoneNumber.Text;
        Session.mobile = Ui.Login.phoneNumber.Text;
        Session.name = "";
        Emit(GameEvents.UserRegister, new TestObject { email = Session.email, deviceID = DeviceUniqueIdentifier });
        SetLoading(true);
    }

    /// <summary>The sign-in button: a ticked privacy box and a 10-digit number sign in; anything else does nothing.</summary>
    public void ClickLoginSubmit()
    {
        if (b_privacyCheck && Ui.Login.phoneNumber.Text.Length == 10)
            callRegister();
    }

    /// <summary>Sign-in with a code: the number last verified here goes straight in, any other gets a code first.</summary>
    public void otpLogin()
    {
        if (Prefs.GetString(StoredKeys.Mobile) == Ui.Login.phoneNumber.Text)
            callRegister();
        else
            newRegisterOTP();
    }

    /// <summary>Opens the code panel, starts the resend countdown and asks for a text.</summary>
    public void newRegisterOTP()
    {
        Ui.Code.otpPanel.SetActive(true);
        Ui.Code.otpField.Text = "";
        Ui.Code.otpStatusTxt.Content = "";
        Ui.Code.enterOTPSentTxt.Content = "Enter OTP sent to " + Ui.Login.phoneNumber.Text;
        // The keyboard goes straight to the code, as the player is about to type or paste it.
        Context.Scene.Focus(Ui.Code.otpField);
        RestartCountdown();
        Session.otpCode = CodeEntry.Draw(codeRandom);
        sendSMS();
    }

    public void sendSMS() =>
        Emit(GameEvents.SendSMS, new TestObject { email = Ui.Login.phoneNumber.Text, otp = Session.otpCode.ToString(CultureInfo.InvariantCulture) });

    public void clickResend()
    {
        RestartCountdown();
        Ui.Code.otpStatusTxt.Content = "";
        Ui.Code.enterOTPSentTxt.Content = "Enter OTP sent to " + Ui.Login.phoneNumber.Text;
        Ui.Code.otpField.Text = "";
        Session.otpCode = CodeEntry.Draw(codeRandom);
        sendSMS();
    }

    public void ClickMobileChangeNumber()
    {
        Ui.Code.otpPanel.SetActive(false);
        Ui.Login.phoneNumber.Text = "";
        setLoginObj1Anim(false);
        resendTimerChe = false;
        resendCode = 0;
        codeCheckChe = false;
    }

    /// <summary>
    /// The verify button. With the server checking codes, four digits go to it as "VerifyOTP" and its answer decides;
    /// otherwise the typed text is compared with the drawn code. Nothing is sent for any other text, and no code is logged.
    /// </summary>
    public void submitOTP()
    {
        var typed = Ui.Code.otpField.Text;
        if (!CodeCheckedByServer)
        {
            if (CodeEntry.Matches(typed, Session.otpCode))
                CodeAccepted();
            return;
        }
        if (!CodeEntry.IsFourDigits(typed) || codeCheckChe)
            return;
        codeCheckChe = true;
        Ui.Code.otpStatusTxt.Content = "";
        Emit(GameEvents.VerifyOTP, new TestObject { email = Session.email, otp = typed, deviceID = DeviceUniqueIdentifier });
        SetLoading(true);
    }

    // A text the server refused: its message says when to ask again, where the panel shows what became of a code.
    private void OnSendSMSConnected(SocketIOEvent e)
    {
        var reply = EventPayload.Parse(e.data);
        if (reply.Text("status") != SmsReply.Refused || !Ui.Code.otpPanel.ActiveSelf)
            return;
        var message = reply.Text("message");
        Ui.Code.otpStatusTxt.Content = message.Length > 200 ? message[..200] : message;
        // Nothing was texted this time, so the panel does not claim it was.
        Ui.Code.enterOTPSentTxt.Content = "No new code was sent to " + Ui.Login.phoneNumber.Text;
    }

    private void OnVerifyOTPConnected(SocketIOEvent e)
    {
        // Only the answer to a code this panel sent counts.
        if (!codeCheckChe)
            return;
        codeCheckChe = false;
        SetLoading(false);
        switch (EventPayload.Parse(e.data).Text("status"))
        {
            case CodeCheckStatus.Ok:
                CodeAccepted();
                break;
            case CodeCheckStatus.Wrong:
                Ui.Code.otpStatusTxt.Content = WrongCodeText;
                Ui.Code.otpField.Text = "";
                break;
            case CodeCheckStatus.Expired:
                CodeSpent(ExpiredCodeText);
                break;
            case CodeCheckStatus.Locked:
                CodeSpent(LockedCodeText);
                break;
        }
    }

    private void CodeAccepted()
    {
        resendTimerChe = false;
        resendCode = 0;
        Ui.Code.otpPanel.SetActive(false);
        // The text has served its purpose, as a phone's notification does once acted on.
        Ui.SmsNotice.smsNoticePanel.SetActive(false);
        if (device_updated)
            Emit(GameEvents.UpdateDevice, new TestObject { email = Session.email, deviceID = DeviceUniqueIdentifier });
        else
            Ui.RegisterRefer.registerReferPanel.SetActive(true);
    }

    // The code can no longer be used: only a new one helps.
    private void CodeSpent(string message)
    {
        Ui.Code.otpStatusTxt.Content = message;
        resendTimerChe = false;
        resendCode = 0;
        Ui.Code.resendTxt.Content = "";
        Ui.Code.verifyBtn.SetActive(false);
        Ui.Code.resendBtn.SetActive(true);
    }

    // A new code also forgets a check whose answer never came (the link dropped, and the old code died with it).
    private void RestartCountdown()
    {
        codeCheckChe = false;
        resendCode = 0;
        resendTimerChe = true;
        Ui.Code.verifyBtn.SetActive(true);
        Ui.Code.resendBtn.SetActive(false);
    }

    /// <summary>The completion panel's button: a name of five or more characters and an address complete the registration.</summary>
    public void submitPhoneNumber()
    {
        var form = Ui.RegisterRefer;
        var message = RegistrationText.CompletionMessage(form.regNameField2.Text, form.addressField.Text);
        form.regNameTxt.Content = message;
        if (message.Length == 0)
            CompleteRegister();
    }

    public void CompleteRegister()
    {
        var form = Ui.RegisterRefer;
        Emit(GameEvents.RegisterAvailable, new TestObject
        {
            name = form.regNameField2.Text,
            email = Session.email,
            mobile = Session.mobile,
            refer = form.referField.Text,
            address = form.addressField.Text,
            deviceID = DeviceUniqueIdentifier,
        });
        SetLoading(true);
        form.registerReferPanel.SetActive(false);
        Ui.Code.otpPanel.SetActive(false);
    }

    public void OkAlreadyRegister() => Ui.Alert.alertPanel.SetActive(false);

    public void ClickLogOut()
    {
        Prefs.SetString(StoredKeys.Sign, "false");
        Prefs.Save();
        Ui.Login.loginScreen.SetActive(true);
        Ui.Settings.settingPanel.SetActive(false);
        Ui.EmailRegister.statusTxt.Content = "";
        Ui.EmailRegister.registerPanel.SetActive(false);
        soundPlay(ButtonSound);
    }

    public void ClickRegisterSubmit()
    {
        var f = Ui.EmailRegister;
        var problem = RegistrationText.EmailFormMessage(f.regNameField.Text, f.regUsernameField.Text, f.regEmailField.Text, f.regMobileField.Text, f.regPasswordField.Text);
        if (problem.Length > 0)
        {
            f.statusTxt.Content = problem;
            return;
        }
        Emit(GameEvents.UserRegister, new TestObject
        {
            name = f.regNameField.Text,
            username = f.regUsernameField.Text,
            email = f.regEmailField.Text,
            mobile = f.regMobileField.Text,
            password = f.regPasswordField.Text,
            address = f.regAddressField.Text,
        });
        f.statusTxt.Content = "Processing...";
    }

    public void ClickRegisterCancel()
    {
        Ui.EmailRegister.statusTxt.Content = "";
        Ui.EmailRegister.registerPanel.SetActive(false);
    }

    public void ClickRegisterBtn()
    {
    }

    public void setLoginObj1Anim(bool chValue)
    {
        Ui.Login.loginPanelAnim.GetAnimator().SetBool("SetLogin", chValue);
        Ui.Login.loginObj1.GetAnimator().SetBool("SetObject1", chValue);
    }

    private void OnAlreadyRegisterdConnected(SocketIOEvent e)
    {
        Ui.Alert.statusRegisterTxt.Content = AlreadyRegisteredText;
        Ui.Alert.alertPanel.SetActive(true);
    }

    private void OnRegisterAvailableConnected(SocketIOEvent e)
    {
        SetLoading(false);
        device_updated = EventPayload.Parse(e.data).Text("status") == "device_updated";
        newRegisterOTP();
    }

    private void OnOneDeviceOnlyConnected(SocketIOEvent e)
    {
        ShowNotice(OneDeviceText);
        SetLoading(false);
    }

    private void OnDifferentDeviceIdConnected(SocketIOEvent e)
    {
        Ui.Login.loginScreen.SetActive(true);
        SetLoading(false);
        Ui.Alert.alertPanel.SetActive(true);
    }
}
