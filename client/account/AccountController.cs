using System.Globalization;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Routines;
using Ludo.Platform.Settings;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Sms;

namespace Ludo.Client.Account;

/// <summary>
/// The account: signing in with a number and a code, registering, the user record with both balances, the wallet
/// dialog and signing out. Provides the balances to the other subsystems.
/// </summary>
public sealed class AccountController(
    IShell shell,
    LoginView login,
    CodeView code,
    RegisterReferView registerRefer,
    EmailRegisterView emailRegister,
    WalletView wallet,
    LogoutView logout,
    AlertView alert,
    SmsNoticeView smsNotice) : Behaviour, IBalances
{
    public const string WrongCodeText = "Wrong code, try again";
    public const string ExpiredCodeText = "This code has expired. Ask for a new one.";
    public const string LockedCodeText = "Too many wrong tries. Ask for a new code.";
    public const string OneDeviceText = "One device one account only!";
    public const string AlreadyRegisteredText = "This email is already register.";

    public const float ResendSeconds = 60f;

    private readonly Random codeRandom = new();

    // The player ticked the age and privacy terms.
    private bool b_privacyCheck;

    // The last "RegisterAvailable" said the number is registered on another device.
    private bool device_updated;

    // A typed code is with the server and its "VerifyOTP" answer has not come.
    private bool codeCheckChe;

    // The resend countdown runs, and how far it has come.
    private bool resendTimerChe;
    private float resendCode;

    // The countdown's text as last written, and the seconds it shows.
    private string? resendShownText;
    private int resendShownSeconds = -1;

    // The one-time code as it stood when focus came back.
    private string otpPauseCode = "";

    // The menu has been opened by a user record in this process.
    private bool menuOpenedChe;

    // A sign-in after a log-out proves the number with a code before "UserRegister": the server would otherwise
    // take this device's number at its word.
    private bool codeFirst;

    // The number whose code this link just verified, so the server's "RegisterAvailable" asks for no second code.
    private string verifiedNumber = "";

    // This run asked the server for a user record; after a log-out no other record signs the phone in again.
    private bool signInAsked;

    private DelayedCall? smsNoticeHide;

    private PlayerSession Session => shell.Session;

    private StoredSettings Prefs => shell.Prefs;

    // The stored "sign" is "false" only after a log-out; a fresh install has none.
    private bool LoggedOut => Prefs.GetString(StoredKeys.Sign) == "false";

    /// <summary>"SignIn:CodeCheck": the server checks the typed code unless the setting says "client", for a game server without "VerifyOTP".</summary>
    public bool CodeCheckedByServer => !string.Equals(Context.Configuration["SignIn:CodeCheck"], "client", StringComparison.OrdinalIgnoreCase);

    public override void Awake() => Bind();

    public override void Start()
    {
        shell.On(GameEvents.Connect, OnConnected);
        shell.On(GameEvents.VerifyUser, OnVerifyUserConnected);
        shell.On(GameEvents.CheckUser, OnCheckUserConnected);
        shell.On(GameEvents.AlreadyRegisterd, OnAlreadyRegisterdConnected);
        shell.On(GameEvents.UpdateCash, OnUpdateCashConnected);
        shell.On(GameEvents.GetDeposit, OnGetDepositConnected);
        shell.On(GameEvents.Updated_Cash, OnUpdated_CashConnected);
        shell.On(GameEvents.Updated_Chips, OnUpdated_ChipsConnected);
        shell.On(GameEvents.ConnectMonogo, OnconnectMonogoConnected);
        shell.On(GameEvents.RegisterAvailable, OnRegisterAvailableConnected);
        shell.On(GameEvents.OneDeviceOnly, OnOneDeviceOnlyConnected);
        shell.On(GameEvents.DifferentDeviceId, OnDifferentDeviceIdConnected);
        shell.On(GameEvents.VerifyOTP, OnVerifyOTPConnected);
        shell.On(GameEvents.SendSMS, OnSendSMSConnected);
        shell.Navigation.Register(Screen.Login, login.loginScreen);
        shell.Navigation.Register(Screen.Wallet, wallet.walletPanel, FillWallet);
        login.loginNameField.Text = Prefs.GetString(StoredKeys.Username);
        login.loginPasswordField.Text = "";
    }

    public override void Update() => ResendCountdown(Context.Clock.DeltaTime);

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            otpPauseCode = code.otpField.Text;
        }
        else if (code.otpField.Text.Length == 0)
        {
            // The saved code comes back only into an emptied field: what the player typed is never overwritten.
            code.otpField.Text = otpPauseCode;
        }
    }

    private void Bind()
    {
        login.Bind(this);
        login.BindLinks(shell.Navigation);
        code.Bind(this);
        registerRefer.Bind(this);
        emailRegister.Bind(this);
        wallet.Bind(this);
        logout.Bind(this);
        alert.Bind(this);
        shell.TopBar.walletBtn.AddListener(ClickWalletBtn);
    }

    /// <summary>Runs each time the link to the server comes up: signs in again with the stored number while the network is there.</summary>
    private void OnConnected(SocketIOEvent e)
    {
        // A code verified on the old link counts for nothing on the new one.
        verifiedNumber = "";
        if (!shell.NetworkUp)
            return;
        if (Prefs.GetString(StoredKeys.Sign) != "true")
        {
            login.loginScreen.SetActive(true);
            shell.SetLoading(false);
        }
        else if (Prefs.GetString(StoredKeys.Username) is { Length: > 0 } username)
        {
            // Enough of the number for support to find a stuck sign-in, never the whole of it.
            shell.Log.Info("signing in again as " + LogText.Masked(username));
            login.phoneNumber.Text = username;
            callRegister();
        }
        else
        {
            shell.SetLoading(false);
        }
    }

    public void PrivacyCheck()
    {
        b_privacyCheck = !b_privacyCheck;
        login.privacyCheck.SetIsOnWithoutNotify(b_privacyCheck);
        ClearLoginStatus();
    }

    /// <summary>The player is mending what the status line said, so it goes until the next tap on CONTINUE.</summary>
    public void ClearLoginStatus() => login.loginStatusTxt.Content = "";

    public void ClickMobileValueChange()
    {
        Context.Scene.Focus(login.phoneNumber);
        setLoginObj1Anim(true);
    }

    public void ClickBackLoginTouch() => setLoginObj1Anim(false);

    /// <summary>Signs in with the number in the phone field; the server answers with the user record or asks for a code.</summary>
    public void callRegister()
    {
        code.otpPanel.SetActive(false);
        code.otpField.Text = "";
        Session.email = login.phoneNumber.Text;
        Session.mobile = login.phoneNumber.Text;
        Session.name = "";
        signInAsked = true;
        shell.Emit(GameEvents.UserRegister, new TestObject { email = Session.email, deviceID = Context.DeviceId });
        shell.SetLoading(true);
    }

    /// <summary>
    /// The sign-in button: a ticked privacy box and a 10-digit number sign in, through a code first after a log-out;
    /// otherwise the status line says what is missing and nothing is sent.
    /// </summary>
    public void ClickLoginSubmit()
    {
        var refusal = LoginText.Refusal(login.phoneNumber.Text, b_privacyCheck);
        login.loginStatusTxt.Content = refusal;
        if (refusal.Length > 0)
            return;
        if (LoggedOut)
            AskCodeFirst();
        else
            callRegister();
    }

    /// <summary>Sign-in with a code: the number last verified here goes straight in, any other gets a code first.</summary>
    public void otpLogin()
    {
        if (LoggedOut)
            AskCodeFirst();
        else if (Prefs.GetString(StoredKeys.Mobile) == login.phoneNumber.Text)
            callRegister();
        else
            newRegisterOTP();
    }

    // The code panel for the typed number before the server hears of the sign-in.
    private void AskCodeFirst()
    {
        Session.email = login.phoneNumber.Text;
        Session.mobile = login.phoneNumber.Text;
        Session.name = "";
        device_updated = false;
        verifiedNumber = "";
        codeFirst = true;
        newRegisterOTP();
    }

    /// <summary>Opens the code panel, starts the resend countdown and asks for a text.</summary>
    public void newRegisterOTP()
    {
        code.otpPanel.SetActive(true);
        code.otpField.Text = "";
        code.otpStatusTxt.Content = "";
        code.enterOTPSentTxt.Content = "Enter OTP sent to " + login.phoneNumber.Text;
        // The keyboard goes straight to the code, as the player is about to type or paste it.
        Context.Scene.Focus(code.otpField);
        RestartCountdown();
        Session.otpCode = CodeEntry.Draw(codeRandom);
        sendSMS();
    }

    public void sendSMS() =>
        shell.Emit(GameEvents.SendSMS, new TestObject { email = login.phoneNumber.Text, otp = Session.otpCode.ToString(CultureInfo.InvariantCulture) });

    public void clickResend()
    {
        RestartCountdown();
        code.otpStatusTxt.Content = "";
        code.enterOTPSentTxt.Content = "Enter OTP sent to " + login.phoneNumber.Text;
        code.otpField.Text = "";
        Session.otpCode = CodeEntry.Draw(codeRandom);
        sendSMS();
    }

    public void ClickMobileChangeNumber()
    {
        code.otpPanel.SetActive(false);
        login.phoneNumber.Text = "";
        setLoginObj1Anim(false);
        resendTimerChe = false;
        resendCode = 0;
        codeCheckChe = false;
        codeFirst = false;
        verifiedNumber = "";
    }

    /// <summary>
    /// The verify button. With the server checking codes, four digits go to it as "VerifyOTP" and its answer decides;
    /// otherwise the typed text is compared with the drawn code. Nothing is sent for any other text, and no code is logged.
    /// </summary>
    public void submitOTP()
    {
        var typed = code.otpField.Text;
        if (!CodeCheckedByServer)
        {
            if (CodeEntry.Matches(typed, Session.otpCode))
                CodeAccepted();
            else
                KeepTypingCode();
            return;
        }
        if (!CodeEntry.IsFourDigits(typed) || codeCheckChe)
        {
            KeepTypingCode();
            return;
        }
        codeCheckChe = true;
        code.otpStatusTxt.Content = "";
        shell.Emit(GameEvents.VerifyOTP, new TestObject { email = Session.email, otp = typed, deviceID = Context.DeviceId });
        shell.SetLoading(true);
    }

    // A text the server refused: its message says when to ask again, where the panel shows what became of a code.
    private void OnSendSMSConnected(SocketIOEvent e)
    {
        if (Read<SmsReply>(e) is not { } reply || reply.status != SmsReply.Refused || !code.otpPanel.ActiveSelf)
            return;
        var message = reply.message ?? "";
        ServerText.Show(code.otpStatusTxt, message);
        // Nothing was texted this time, so the panel does not claim it was.
        code.enterOTPSentTxt.Content = "No new code was sent to " + login.phoneNumber.Text;
    }

    private void OnVerifyOTPConnected(SocketIOEvent e)
    {
        // Only the answer to a code this panel sent counts.
        if (!codeCheckChe || Read<StatusReply>(e) is not { } reply)
            return;
        codeCheckChe = false;
        shell.SetLoading(false);
        switch (reply.status)
        {
            case CodeCheckStatus.Ok:
                CodeAccepted();
                break;
            case CodeCheckStatus.Wrong:
                code.otpStatusTxt.Content = WrongCodeText;
                code.otpField.Text = "";
                KeepTypingCode();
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
        code.otpPanel.SetActive(false);
        // The text has served its purpose, as a phone's notification does once acted on.
        smsNotice.smsNoticePanel.SetActive(false);
        if (codeFirst)
        {
            // The number is proved; the server now says whether it knows it on this device, elsewhere or not at all.
            codeFirst = false;
            verifiedNumber = Session.email;
            callRegister();
            return;
        }
        CodeDone();
    }

    // What a verified code leads to: the device moves to this phone, or a new number completes its registration.
    private void CodeDone()
    {
        if (device_updated)
            shell.Emit(GameEvents.UpdateDevice, new TestObject { email = Session.email, deviceID = Context.DeviceId });
        else
            registerRefer.registerReferPanel.SetActive(true);
    }

    // Enter and the verify button take the focus; the player types the next try straight away.
    private void KeepTypingCode()
    {
        if (code.otpPanel.ActiveInHierarchy)
            Context.Scene.Focus(code.otpField);
    }

    // The code can no longer be used: only a new one helps.
    private void CodeSpent(string message)
    {
        code.otpStatusTxt.Content = message;
        resendTimerChe = false;
        resendCode = 0;
        code.resendTxt.Content = "";
        code.verifyBtn.SetActive(false);
        code.resendBtn.SetActive(true);
    }

    // A new code also forgets a check whose answer never came (the link dropped, and the old code died with it).
    private void RestartCountdown()
    {
        codeCheckChe = false;
        resendCode = 0;
        resendTimerChe = true;
        code.verifyBtn.SetActive(true);
        code.resendBtn.SetActive(false);
    }

    private void ResendCountdown(float dt)
    {
        if (!resendTimerChe)
            return;
        resendCode += dt;
        var left = Math.Clamp((int)(ResendSeconds - resendCode), 0, (int)ResendSeconds - 1);
        // Written again only when the second changes (or something else wrote the text): it is asked every frame.
        if (left != resendShownSeconds || !ReferenceEquals(code.resendTxt.Content, resendShownText))
        {
            resendShownText = "Resend code in " + left;
            resendShownSeconds = left;
            code.resendTxt.Content = resendShownText;
        }
        if (resendCode < ResendSeconds)
            return;
        resendTimerChe = false;
        resendCode = 0;
        code.verifyBtn.SetActive(false);
        code.resendBtn.SetActive(true);
        code.resendTxt.Content = "";
    }

    /// <summary>The completion panel's button: a name of five or more characters and an address complete the registration.</summary>
    public void submitPhoneNumber()
    {
        var message = RegistrationText.CompletionMessage(registerRefer.regNameField2.Text, registerRefer.addressField.Text);
        registerRefer.regNameTxt.Content = message;
        if (message.Length == 0)
            CompleteRegister();
    }

    public void CompleteRegister()
    {
        var form = registerRefer;
        shell.Emit(GameEvents.RegisterAvailable, new TestObject
        {
            name = form.regNameField2.Text,
            email = Session.email,
            mobile = Session.mobile,
            refer = form.referField.Text,
            address = form.addressField.Text,
            deviceID = Context.DeviceId,
        });
        shell.SetLoading(true);
        form.registerReferPanel.SetActive(false);
        code.otpPanel.SetActive(false);
    }

    public void OkAlreadyRegister() => alert.alertPanel.SetActive(false);

    /// <summary>The settings dialog's log-out button asks first: a log-out costs a code to undo.</summary>
    public void ClickLogOutAsk()
    {
        logout.logoutConfirmPanel.SetActive(true);
        shell.soundPlay(LudoManager.ButtonSound);
    }

    public void ClickLogOutCancel() => logout.logoutConfirmPanel.SetActive(false);

    /// <summary>
    /// The confirmed log-out: the phone forgets the stored sign-in, so neither the next connection nor a restart signs
    /// in by itself, and the next sign-in on this phone proves the number with a code.
    /// </summary>
    public void ClickLogOut()
    {
        logout.logoutConfirmPanel.SetActive(false);
        // The server lets go of this link and asks this phone for a code next time, whatever a client may skip.
        shell.Emit(GameEvents.LogOut, new TestObject());
        Prefs.SetString(StoredKeys.Sign, "false");
        Prefs.DeleteKey(StoredKeys.Username);
        Prefs.DeleteKey(StoredKeys.Mobile);
        Prefs.DeleteKey(StoredKeys.Password);
        Prefs.Save();
        signInAsked = false;
        codeFirst = false;
        verifiedNumber = "";
        device_updated = false;
        // Whoever signs in next types a number and gives consent of their own.
        login.phoneNumber.Text = "";
        login.loginNameField.Text = "";
        ClearLoginStatus();
        b_privacyCheck = false;
        login.privacyCheck.SetIsOnWithoutNotify(false);
        code.otpPanel.SetActive(false);
        registerRefer.registerReferPanel.SetActive(false);
        login.loginScreen.SetActive(true);
        shell.Settings.settingPanel.SetActive(false);
        emailRegister.statusTxt.Content = "";
        emailRegister.registerPanel.SetActive(false);
        shell.soundPlay(LudoManager.ButtonSound);
    }

    public void ClickRegisterSubmit()
    {
        var f = emailRegister;
        var problem = RegistrationText.EmailFormMessage(f.regNameField.Text, f.regUsernameField.Text, f.regEmailField.Text, f.regMobileField.Text, f.regPasswordField.Text);
        if (problem.Length > 0)
        {
            f.statusTxt.Content = problem;
            return;
        }
        shell.Emit(GameEvents.UserRegister, new TestObject
        {
            name = f.regNameField.Text,
            username = f.regUsernameField.Text,
            email = f.regEmailField.Text,
            mobile = f.regMobileField.Text,
            password = f.regPasswordField.Text,
            address = f.regAddressField.Text,
        });
        signInAsked = true;
        f.statusTxt.Content = "Processing...";
    }

    public void ClickRegisterCancel()
    {
        emailRegister.statusTxt.Content = "";
        emailRegister.registerPanel.SetActive(false);
    }

    public void ClickRegisterBtn()
    {
    }

    public void setLoginObj1Anim(bool chValue)
    {
        login.loginPanelAnim.GetAnimator().SetBool("SetLogin", chValue);
        login.loginObj1.GetAnimator().SetBool("SetObject1", chValue);
    }

    private void OnAlreadyRegisterdConnected(SocketIOEvent e)
    {
        alert.statusRegisterTxt.Content = AlreadyRegisteredText;
        alert.alertPanel.SetActive(true);
    }

    private void OnRegisterAvailableConnected(SocketIOEvent e)
    {
        if (Read<StatusReply>(e) is not { } reply)
            return;
        shell.SetLoading(false);
        device_updated = reply.status == "device_updated";
        if (verifiedNumber.Length > 0 && verifiedNumber == Session.email)
        {
            // The code came first, on this link: the server takes that verification for the change or the sign-up.
            verifiedNumber = "";
            CodeDone();
            return;
        }
        newRegisterOTP();
    }

    private void OnOneDeviceOnlyConnected(SocketIOEvent e)
    {
        shell.Notices.ShowNotice(OneDeviceText);
        shell.SetLoading(false);
    }

    private void OnDifferentDeviceIdConnected(SocketIOEvent e)
    {
        login.loginScreen.SetActive(true);
        shell.SetLoading(false);
        alert.alertPanel.SetActive(true);
    }

    /// <summary>Shows the deposit balance in the balance text.</summary>
    public void saveScore() => shell.TopBar.playerCashTxt.Content = MoneyFormat.Rupees(Session.points);

    /// <summary>The user record after a sign-in: the session values, the balances, and the follow-up requests.</summary>
    private void OnVerifyUserConnected(SocketIOEvent e)
    {
        // Read whole first: a record that cannot be read leaves even the device flag as it was.
        if (Read<UserRecord>(e) is not { } record)
            return;
        device_updated = false;
        if (!ApplyUserRecord(record))
            return;
        if (record.new_user == "new")
        {
            shell.SetLoading(false);
            shell.Emit(GameEvents.InsertDeposit, new TestObject { email = Session.email, firstDeposit = shell.Deployment.FirstDepositAmount });
            return;
        }
        shell.Emit(GameEvents.GetDeposit, new TestObject { email = Session.email });
        shell.Emit(GameEvents.GetNotifications, new TestObject { email = Session.email, status = "you" });
        // Every sign-in asks for a running match: after a dropped link or a restart the server may still hold a seat.
        shell.Emit(GameEvents.JoinSocket, new TestObject { email = Session.email });
        // Back from the roulette scene: the player lands in the roulette lobby again.
        if (Session.roulette.enterRouletteChe)
        {
            shell.Menu.GameModeObj.SetActive(false);
            shell.Navigation.Show(Screen.RouletteLobby);
        }
    }

    private void OnCheckUserConnected(SocketIOEvent e)
    {
        if (Read<UserRecord>(e) is { } record && ApplyUserRecord(record))
            shell.Emit(GameEvents.GetDeposit, new TestObject { email = Session.email });
    }

    /// <summary>Reads a user record whose status is "yes" into the session and the main screen; false for any other status.</summary>
    private bool ApplyUserRecord(UserRecord record)
    {
        var status = record.status ?? "";
        shell.Log.Info("Verify success " + (status.Length <= 16 && status.All(char.IsAsciiLetterOrDigit) ? status : "(unreadable)"));
        if (status == "no")
        {
            login.loginScreen.SetActive(true);
            shell.SetLoading(false);
            if (record.message is { Length: > 0 and <= 200 } message)
                login.loginStatusTxt.Content = message;
            return false;
        }
        if (status != "yes")
            return false;
        if (LoggedOut && !signInAsked)
        {
            // The link may still be bound to the account that logged out; its records sign nobody in.
            shell.Log.Info("user record after log-out ignored");
            return false;
        }
        verifiedNumber = "";
        // A record that ends a sign-in opens the menu; one that arrives later (a reconnection, a match) leaves the screens be.
        if (login.loginScreen.ActiveSelf || !menuOpenedChe)
        {
            menuOpenedChe = true;
            shell.Menu.MenuScreenObj.SetActive(true);
            shell.TopBar.topPanel.SetActive(true);
        }
        login.loginScreen.SetActive(false);
        Session.name = record.name ?? "";
        Session._id = record.id ?? "";
        Prefs.SetString(StoredKeys.Sign, "true");
        Session.points = Math.Max(Rupees.ToPaise(record.chips), 0);
        Session.cash = Rupees.ToPaise(record.cash);
        Session.email = record.email ?? "";
        Session.referCode = record.referral_code ?? "";
        Session.accountNumber = record.account_number ?? "";
        Session.ifscCode = record.ifsc_code ?? "";
        Session.accName = record.account_holder_name ?? "";
        Session.upiId = record.upi_id ?? "";
        Session.payTm = record.paytm ?? "";
        Session.mobile = record.mobile ?? "";
        Session.played = record.played;
        Session.panNumber = record.pan ?? "";
        Session.aadharNumber = record.aadhar ?? "";
        saveScore();
        ServerText.Show(shell.TopBar.playerNameTxt, Session.name);
        shell.TopBar.playerWCashTxt.Content = MoneyFormat.Figure(Session.cash);
        shell.Sharing.referCommission();
        Prefs.SetString(StoredKeys.Username, Session.email);
        Prefs.SetString(StoredKeys.Mobile, Session.mobile);
        Prefs.Save();
        return true;
    }

    private void OnGetDepositConnected(SocketIOEvent e)
    {
        if (Read<DepositReply>(e) is not { } reply)
            return;
        if (reply.status == "yes")
        {
            Session.points = Math.Max(Rupees.ToPaise(reply.chips), 0);
            saveScore();
        }
        shell.SetLoading(false);
    }

    private void OnUpdated_ChipsConnected(SocketIOEvent e)
    {
        if (Read<ChipsUpdate>(e) is not { } update)
            return;
        Session.points = Math.Max(Rupees.ToPaise(update.chips), 0);
        saveScore();
        Pushed?.Invoke(e.name);
    }

    // The withdrawal screens' figures are the wallet's own; it hears of the push through Pushed.
    private void OnUpdated_CashConnected(SocketIOEvent e) => TakeWinnings(e);

    private void OnUpdateCashConnected(SocketIOEvent e) => TakeWinnings(e);

    private void TakeWinnings(SocketIOEvent e)
    {
        if (Read<CashUpdate>(e) is not { } update)
            return;
        Session.cash = Rupees.ToPaise(update.cash);
        var figure = MoneyFormat.Figure(Session.cash);
        shell.TopBar.playerWCashTxt.Content = figure;
        wallet.walletwCashTxt.Content = figure;
        Pushed?.Invoke(e.name);
    }

    /// <summary>The server lost its store for a moment: ask for the record again with the stored sign-in.</summary>
    private void OnconnectMonogoConnected(SocketIOEvent e) =>
        shell.Emit(GameEvents.VerifyUser, new TestObject { email = Prefs.GetString(StoredKeys.Username), password = Prefs.GetString(StoredKeys.Password) });

    /// <summary>Asks for the user record again; the checkout screen calls it when the app comes back.</summary>
    public void CheckUser() =>
        shell.Emit(GameEvents.CheckUserData, new TestObject { email = Prefs.GetString(StoredKeys.Username), password = Prefs.GetString(StoredKeys.Password) });

    public void RequestFresh() => CheckUser();

    public event Action<string>? Pushed;

    /// <summary>The session's balances in the top bar and the wallet dialog, each text in the form it always takes there.</summary>
    public void ShowBalances()
    {
        saveScore();
        var figure = MoneyFormat.Figure(Session.cash);
        shell.TopBar.playerWCashTxt.Content = figure;
        wallet.walletwCashTxt.Content = figure;
        wallet.walletCashTxt.Content = MoneyFormat.Rupees(Session.points);
    }

    /// <summary>The wallet dialog's two figures as a withdrawal's answer writes them: the winnings without the rupee sign.</summary>
    public void ShowOnWalletDialog()
    {
        wallet.walletwCashTxt.Content = MoneyFormat.Figure(Session.cash);
        wallet.walletCashTxt.Content = MoneyFormat.Rupees(Session.points);
    }

    public void ClickWalletBtn()
    {
        FillWallet();
        wallet.walletPanel.SetActive(true);
    }

    // Every opening of the wallet shows both balances as they stand.
    private void FillWallet()
    {
        wallet.walletCashTxt.Content = MoneyFormat.Rupees(Session.points);
        wallet.walletwCashTxt.Content = MoneyFormat.Rupees(Session.cash);
        wallet.myBalanceTxt.Content = MoneyFormat.Rupees(Session.points);
    }

    public void ClickWalletBtnCancel()
    {
        shell.Settings.settingPanel.SetActive(false);
        wallet.walletPanel.SetActive(false);
    }

    /// <summary>The wallet's add-money button: the wallet gives way to the add-money screen.</summary>
    public void ClickWalletAddMoney() => shell.Navigation.Show(Screen.AddMoneyFromWallet);

    /// <summary>
    /// Shows each text of the local game server's outbox as a phone notification, so a newcomer reads the code
    /// without leaving the window. Only for a server in this process: a real one texts a real phone.
    /// </summary>
    public void WatchLocalTexts(LocalSmsOutbox outbox)
    {
        // The outbox sends on the server's threads; the scene changes on the next frame.
        var frame = Context.SyncContext;
        outbox.Sent += text => frame.Post(_ => ShowLocalText(text), null);
    }

    private void ShowLocalText(SmsMessage text)
    {
        smsNotice.smsNoticeFromTxt.Content = "To +91 " + text.Number;
        ServerText.Show(smsNotice.smsNoticeBodyTxt, text.Text);
        smsNotice.smsNoticePanel.SetActive(true);
        smsNoticeHide?.Cancel();
        smsNoticeHide = Context.Scheduler.Delay(SmsNoticeView.Seconds, () => smsNotice.smsNoticePanel.SetActive(false), this);
    }

    // A payload that is not a JSON object says nothing: the screen stays as it was.
    private T? Read<T>(SocketIOEvent e) where T : class => (inbound ??= new InboundReader(shell.Log, Context.Clock)).Read<T>(e);

    private InboundReader? inbound;
}
