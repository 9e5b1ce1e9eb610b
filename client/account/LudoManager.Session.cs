using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    // The menu has been opened by a user record in this process.
    private bool menuOpenedChe;

    /// <summary>Shows the deposit balance in the balance text.</summary>
    public void saveScore() => Ui.TopBar.playerCashTxt.Content = MoneyFormat.Rupees(Session.points);

    /// <summary>The user record after a sign-in: the session values, the balances, and the follow-up requests.</summary>
    private void OnVerifyUserConnected(SocketIOEvent e)
    {
        device_updated = false;
        var record = EventPayload.Parse(e.data);
        if (!ApplyUserRecord(record))
            return;
        if (record.Text("new_user") == "new")
        {
            SetLoading(false);
            Emit(GameEvents.InsertDeposit, new TestObject { email = Session.email, firstDeposit = Deployment.FirstDepositAmount });
            return;
        }
        Emit(GameEvents.GetDeposit, new TestObject { email = Session.email });
        Emit(GameEvents.GetNotifications, new TestObject { email = Session.email, status = "you" });
        // Back from the roulette scene: the player lands in the roulette lobby again.
        if (Session.roulette.enterRouletteChe)
        {
            Ui.Menu.GameModeObj.SetActive(false);
            Ui.RouletteLobby.rouletteLobby.SetActive(true);
        }
    }

    private void OnCheckUserConnected(SocketIOEvent e)
    {
        if (ApplyUserRecord(EventPayload.Parse(e.data)))
            Emit(GameEvents.GetDeposit, new TestObject { email = Session.email });
    }

    /// <summary>Reads a user record whose status is "yes" into the session and the main screen; false for any other status.</summary>
    private bool ApplyUserRecord(EventPayload record)
    {
        var status = record.Text("status");
        log.Info("Verify success " + (status.Length <= 16 && status.All(char.IsAsciiLetterOrDigit) ? status : "(unreadable)"));
        if (status == "no")
        {
            Ui.Login.loginScreen.SetActive(true);
            SetLoading(false);
            return false;
        }
        if (status != "yes")
            return false;
        // A record that ends a sign-in opens the menu; one that arrives later (a reconnection, a match) leaves the screens be.
        if (Ui.Login.loginScreen.ActiveSelf || !menuOpenedChe)
        {
            menuOpenedChe = true;
            Ui.Menu.MenuScreenObj.SetActive(true);
            Ui.TopBar.topPanel.SetActive(true);
        }
        Ui.Login.loginScreen.SetActive(false);
        Session.name = record.Text("name");
        Session._id = record.Text("id");
        Prefs.SetString(StoredKeys.Sign, "true");
        Session.points = Math.Max(record.Paise("chips"), 0);
        Session.cash = record.Paise("cash");
        Session.email = record.Text("email");
        Session.referCode = record.Text("referral_code");
        Session.accountNumber = record.Text("account_number");
        Session.ifscCode = record.Text("ifsc_code");
        Session.accName = record.Text("account_holder_name");
        Session.upiId = record.Text("upi_id");
        Session.payTm = record.Text("paytm");
        Session.mobile = record.Text("mobile");
        Session.played = record.Int("played");
        Session.panNumber = record.Text("pan");
        Session.aadharNumber = record.Text("aadhar");
        saveScore();
        Ui.TopBar.playerNameTxt.Content = Session.name;
        Ui.TopBar.playerWCashTxt.Content = MoneyFormat.Figure(Session.cash);
        Prefs.SetString(StoredKeys.Username, Session.email);
        Prefs.SetString(StoredKeys.Mobile, Session.mobile);
        Prefs.Save();
        return true;
    }

    private void OnGetDepositConnected(SocketIOEvent e)
    {
        var reply = EventPayload.Parse(e.data);
        if (reply.Text("status") == "yes")
        {
            Session.points = Math.Max(reply.Paise("chips"), 0);
            saveScore();
        }
        SetLoading(false);
    }

    private void OnUpdated_ChipsConnected(SocketIOEvent e)
    {
        Session.points = Math.Max(EventPayload.Parse(e.data).Paise("chips"), 0);
        saveScore();
    }

    private void OnUpdated_CashConnected(SocketIOEvent e)
    {
        // The withdrawal panel's own figure is written by that panel when it is built.
        Session.cash = EventPayload.Parse(e.data).Paise("cash");
        ShowBareWinnings();
    }

    private void OnUpdateCashConnected(SocketIOEvent e)
    {
        Session.cash = EventPayload.Parse(e.data).Paise("cash");
        ShowBareWinnings();
    }

    private void ShowBareWinnings()
    {
        var figure = MoneyFormat.Figure(Session.cash);
        Ui.TopBar.playerWCashTxt.Content = figure;
        Ui.Wallet.walletwCashTxt.Content = figure;
    }

    /// <summary>The server lost its store for a moment: ask for the record again with the stored sign-in.</summary>
    private void OnconnectMonogoConnected(SocketIOEvent e)
    {
        _ = EventPayload.Parse(e.data);
        Emit(GameEvents.VerifyUser, new TestObject { email = Prefs.GetString(StoredKeys.Username), password = Prefs.GetString(StoredKeys.Password) });
    }

    /// <summary>Asks for the user record again; the checkout screen calls it when the app comes back.</summary>
    public void CheckUser() =>
        Emit(GameEvents.CheckUserData, new TestObject { email = Prefs.GetString(StoredKeys.Username), password = Prefs.GetString(StoredKeys.Password) });

    public void ClickWalletBtn()
    {
        Ui.Wallet.walletCashTxt.Content = MoneyFormat.Rupees(Session.points);
        Ui.Wallet.walletwCashTxt.Content = MoneyFormat.Rupees(Session.cash);
        Ui.Wallet.myBalanceTxt.Content = MoneyFormat.Rupees(Session.points);
        Ui.Wallet.walletPanel.SetActive(true);
    }

    public void ClickWalletBtnCancel()
    {
        Ui.Settings.settingPanel.SetActive(false);
        Ui.Wallet.walletPanel.SetActive(false);
    }
}
