using System.Globalization;
using System.Security.Cryptography;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Wallet;

/// <summary>
/// The wallet's screens: adding money, the two histories, withdrawals with their payout details, and KYC's token
/// from the game server. The checkout and KYC screens keep their own behaviours, handed in by the composition.
/// </summary>
public sealed partial class WalletController : Behaviour
{
    public const int HistoryPageSize = 10;

    /// <summary>The smallest amount the add-money screen takes to checkout, in rupees.</summary>
    public const int MinimumDeposit = 5;

    // The shell's button sound.
    private const int ButtonSound = 0;

    private readonly IShell shell;
    private readonly InAppView inApp;
    private readonly HistoryView history;
    private readonly WithdrawView withdraw;
    private readonly OldWithdrawView oldWithdraw;

    // The rows each list shows now.
    private readonly List<Node> historyListObjects = [];
    private readonly List<Node> withdrawalDatas = [];

    // Offsets of the page each list shows; kept while the screens are closed, so reopening asks for the same page.
    private int historyValue;
    private int withdrawalValue;

    // The offsets the server last answered as empty since each screen was opened: NEXT stays off short of them.
    private int? historyEnd;
    private int? withdrawalEnd;

    // A page was asked for and is not yet whole: rows are taken only then, and only on an open screen.
    private bool historyAsked;
    private bool withdrawalAsked;

    /// <param name="receipt">The match receipt's card; without it history rows open nothing.</param>
    /// <param name="timeline">The withdrawal timeline's card; without it withdrawal rows open nothing.</param>
    public WalletController(IShell shell, InAppView inApp, HistoryView history, WithdrawView withdraw, OldWithdrawView oldWithdraw,
        CheckoutManager checkout, KYCManager kyc, ReceiptView? receipt = null, ReceiptView? timeline = null)
    {
        this.receipt = receipt;
        this.timeline = timeline;
        this.shell = shell;
        this.inApp = inApp;
        this.history = history;
        this.withdraw = withdraw;
        this.oldWithdraw = oldWithdraw;
        Checkout = checkout;
        KYC = kyc;
        withdrawManager = new WithdrawManager(shell, withdraw, this);
        editBankDetailController = new EditBankDetailController(shell, withdraw.editor, this);
    }

    /// <summary>The checkout screen's behaviour.</summary>
    public CheckoutManager Checkout { get; }

    /// <summary>The KYC screen's behaviour.</summary>
    public KYCManager KYC { get; }

    /// <summary>The withdrawal screen's behaviour.</summary>
    public WithdrawManager withdrawManager { get; }

    /// <summary>The payout-details editor's behaviour.</summary>
    public EditBankDetailController editBankDetailController { get; }

    public override void Start()
    {
        shell.On(GameEvents.Withdraw, OnWithdrawConnected);
        shell.On(GameEvents.UpdatedBankDetails, OnUpdateBankDetails);
        shell.On(GameEvents.GetWithdrawals, OnGetWithdrawalsConnected);
        shell.On(GameEvents.GetHistory, OnGetHistoryConnected);
        shell.On(GameEvents.KycToken, OnKycTokenConnected);
        StartReceipts();
        shell.Balances.Pushed += OnBalancePushed;
        var navigation = shell.Navigation;
        navigation.Register(Screen.AddMoney, inApp.inAppPanel);
        navigation.Register(Screen.AddMoneyFromWallet, inApp.inAppPanel, OpenedFromWallet);
        navigation.Register(Screen.Checkout, Checkout.View.checkoutObj);
        navigation.Register(Screen.Kyc, KYC.View.kycObj);
        navigation.Register(Screen.KycAadhaar, KYC.View.kycObj, () => KYC.OpenKYC(true));
        navigation.Register(Screen.KycPan, KYC.View.kycObj, () => KYC.OpenKYC(false));
        navigation.Register(Screen.Withdraw, withdraw.withdrawScreen);
        navigation.Register(Screen.History, history.TransactionHistoryPanel);
        inApp.Bind(this);
        oldWithdraw.Bind(this);
        withdraw.Bind(this);
        history.Bind(this);
    }

    // ---- Adding money

    /// <summary>Opens the add-money screen with ₹100 in the field.</summary>
    public void ClickInApp() => shell.Navigation.Show(Screen.AddMoneyFromWallet);

    // The wallet dialog's way in: the dialog and the top bar go, and the usual amount is in the field.
    private void OpenedFromWallet()
    {
        shell.Navigation.Hide(Screen.Wallet);
        shell.TopBar.topPanel.SetActive(false);
        shell.soundPlay(ButtonSound);
        inApp.moneyInput.Text = "100";
    }

    /// <summary>A preset button puts its own name, the amount, into the field; any other control changes nothing.</summary>
    public void addMoneyInInput()
    {
        var name = Context.Scene.Selected?.Name;
        if (name is not null && InAppView.Presets.Contains(name))
            inApp.moneyInput.Text = name;
    }

    /// <summary>A whole amount of at least ₹5 goes to checkout under a fresh order id; anything else does nothing.</summary>
    public void addMoney()
    {
        if (!int.TryParse(inApp.moneyInput.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) || amount < MinimumDeposit)
            return;
        var session = shell.Session;
        Checkout.ShowCheckout(session.name, session.email, MakeOrderId(Context.Time.GetLocalNow().DateTime, RandomNumberGenerator.GetInt32(100000, 2000000)), amount * 100L);
    }

    /// <summary>The order id: the local date and time, each part without leading zeros, then the random number.</summary>
    public static string MakeOrderId(DateTime local, int random) =>
        string.Concat(local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second, random);

    /// <summary>Opens the support chat for a payment receipt; click-to-chat takes the number as digits only.</summary>
    public void shareReceipt() => Context.Platform.OpenUrl(ReceiptChatAddress(shell.Deployment.WhatsAppWebAddress, shell.Deployment.SupportPhone));

    public static string ReceiptChatAddress(string whatsAppWebAddress, string supportPhone) => WhatsAppChat.Link(whatsAppWebAddress, supportPhone, "");

    /// <summary>Leaves the add-money screen for the menu and asks for the balance again, which may have changed meanwhile.</summary>
    public void ClickBackInApp()
    {
        inApp.inAppPanel.SetActive(false);
        shell.TopBar.topPanel.SetActive(true);
        shell.Menu.MenuScreenObj.SetActive(true);
        shell.Menu.GameModeObj.SetActive(true);
        shell.Emit(GameEvents.GetDeposit, new TestObject { email = shell.Session.email });
        shell.SetLoading(true);
        shell.soundPlay(ButtonSound);
    }

    // ---- Histories

    public void clickTransactionHistory()
    {
        history.TransactionHistoryPanel.SetActive(true);
        // Rows may have come since the screen was last open; where the history ends is asked afresh.
        historyEnd = null;
        historyEmit();
    }

    public void NextHistory()
    {
        historyValue += HistoryPageSize;
        historyEmit();
    }

    public void PreviousHistory()
    {
        historyValue = Math.Max(historyValue - HistoryPageSize, 0);
        historyEmit();
    }

    public void clickTransactionHistoryBack()
    {
        history.TransactionHistoryPanel.SetActive(false);
        historyAsked = false;
    }

    public void clickWithdrawalHistory()
    {
        history.withdrawalHistoryPanel.SetActive(true);
        withdrawalEnd = null;
        getWithdrawalEmit();
    }

    public void NextWithdrawal()
    {
        withdrawalValue += HistoryPageSize;
        getWithdrawalEmit();
    }

    public void PreviousWithdrawal()
    {
        withdrawalValue = Math.Max(withdrawalValue - HistoryPageSize, 0);
        getWithdrawalEmit();
    }

    public void clickWithdrawalHistoryBack()
    {
        history.withdrawalHistoryPanel.SetActive(false);
        withdrawalAsked = false;
    }

    private void historyEmit()
    {
        shell.SetLoading(true);
        ClearRows(historyListObjects);
        history.historyEmptyTxt.SetActive(false);
        ShowPaging(history.historyNextBtn, historyListObjects, historyValue, historyEnd);
        historyAsked = true;
        shell.Emit(GameEvents.GetHistory, new TestObject { email = shell.Session.email, no = historyValue.ToString(CultureInfo.InvariantCulture) });
    }

    private void getWithdrawalEmit()
    {
        ClearRows(withdrawalDatas);
        history.withdrawalEmptyTxt.SetActive(false);
        ShowPaging(history.withdrawalNextBtn, withdrawalDatas, withdrawalValue, withdrawalEnd);
        withdrawalAsked = true;
        shell.Emit(GameEvents.GetWithdrwals, new TestObject { email = shell.Session.email, no = withdrawalValue.ToString(CultureInfo.InvariantCulture) });
    }

    private static void ClearRows(List<Node> rows)
    {
        foreach (var row in rows)
            row.Destroy();
        rows.Clear();
    }

    // NEXT only from a full page, and not onto the offset the server already said is empty. The server sends no
    // count, so a full last page learns it is the last only when the page after it comes back empty.
    private static void ShowPaging(Button next, List<Node> rows, int offset, int? end) =>
        HistoryView.SetPaging(next, rows.Count >= HistoryPageSize && end != offset + HistoryPageSize);

    private void OnGetHistoryConnected(SocketIOEvent e)
    {
        if (Read<HistoryRow>(e) is not { } reply || !Asked(e, history.TransactionHistoryPanel, ref historyAsked, historyListObjects, reply.status))
            return;
        switch (reply.status)
        {
            case "yes":
                var row = AddRow(history.historyItemPrefab, history.historyScrollContent, historyListObjects, reply.no, reply.date);
                SetRowText(row, "Method", HistoryTexts.Method(reply.method));
                SetRowAmount(row, HistoryTexts.Transaction(reply.method, reply.game_name, reply.amount));
                SetRowText(row, "GameName", HistoryTexts.Game(reply.method, reply.game_name));
                OpensReceipt(row, reply.room);
                history.historyEmptyTxt.SetActive(false);
                break;
            case "no" when historyValue > 0:
                // Past the end: the page before is the last one, shown again with NEXT off. Each such answer steps
                // back a page, so this ends at offset 0 at the latest.
                historyEnd = historyValue;
                historyValue = Math.Max(historyValue - HistoryPageSize, 0);
                historyEmit();
                return;
            case "no":
                historyEnd = 0;
                history.historyEmptyTxt.SetActive(historyListObjects.Count == 0);
                break;
        }
        ShowPaging(history.historyNextBtn, historyListObjects, historyValue, historyEnd);
        shell.SetLoading(false);
    }

    private void OnGetWithdrawalsConnected(SocketIOEvent e)
    {
        if (Read<WithdrawalRow>(e) is not { } reply || !Asked(e, history.withdrawalHistoryPanel, ref withdrawalAsked, withdrawalDatas, reply.status))
            return;
        switch (reply.status)
        {
            case "yes":
                var row = AddRow(history.withdrawalPrefab, history.withdrawalContent, withdrawalDatas, reply.no, reply.date);
                SetRowText(row, "Status", reply.transaction_status ?? "");
                SetRowText(row, "Destination", reply.destination ?? "");
                SetRowAmount(row, HistoryTexts.Withdrawal(reply.transaction_status, reply.amount));
                OpensTimeline(row, reply.id);
                history.withdrawalEmptyTxt.SetActive(false);
                break;
            case "no" when withdrawalValue > 0:
                withdrawalEnd = withdrawalValue;
                withdrawalValue = Math.Max(withdrawalValue - HistoryPageSize, 0);
                getWithdrawalEmit();
                return;
            case "no":
                withdrawalEnd = 0;
                history.withdrawalEmptyTxt.SetActive(withdrawalDatas.Count == 0);
                break;
        }
        ShowPaging(history.withdrawalNextBtn, withdrawalDatas, withdrawalValue, withdrawalEnd);
    }

    /// <summary>
    /// Whether an answer belongs to the page asked for: the screen is open, its page was asked for, and a row still
    /// has room on it. Anything else is what a server may send unasked without end; it is dropped, one line a burst.
    /// A full page or an answer that there are no rows ends the asking.
    /// </summary>
    private bool Asked(SocketIOEvent e, Node screen, ref bool asked, List<Node> rows, string? status)
    {
        if (!screen.ActiveSelf || !asked)
        {
            Inbound.Bursts.Warn(e.name + " unasked", $"\"{e.name}\" nobody asked for; ignored");
            return false;
        }
        if (status == "no" || (status == "yes" && rows.Count + 1 >= HistoryPageSize))
            asked = false;
        return true;
    }

    /// <summary>A row under the list's others, with its number and its date in Indian time.</summary>
    private static Node AddRow(Node prefab, Node content, List<Node> rows, int no, string? when)
    {
        var row = prefab.Clone(content);
        row.Position = new System.Numerics.Vector2(content.Size.X / 2, (rows.Count + 0.5f) * HistoryView.RowHeight);
        rows.Add(row);
        SetRowText(row, "No", (no + 1L).ToString(CultureInfo.InvariantCulture));
        var (date, time) = ShownTime.Parts(when);
        SetRowText(row, "Date", date);
        SetRowText(row, "Time", time);
        return row;
    }

    private static void SetRowAmount(Node row, MoneyText amount)
    {
        if (row.Find<Text>("Amount") is { } text)
            (text.Content, text.Colour) = (ServerText.Fit(text, amount.Text), amount.Colour);
    }

    private static void SetRowText(Node row, string name, string content)
    {
        if (row.Find<Text>(name) is { } text)
            ServerText.Show(text, content);
    }

    // ---- Withdrawals

    /// <summary>Opens the withdrawal screen at the amount, with a request number to show.</summary>
    public void ClickWithdrawBtn()
    {
        var session = shell.Session;
        oldWithdraw.availableCashTxt.Content = MoneyFormat.Figure(session.cash);
        oldWithdraw.withdrawField.Text = "";
        oldWithdraw.withdrawPaytmField.Text = "";
        oldWithdraw.withDrawStatusTxt.Content = "";
        withdrawManager.ShowCheckout(session.name, session.email, WithdrawOrderId());
        shell.soundPlay(ButtonSound);
    }

    // Shown to the player only; the server numbers the request itself.
    private string WithdrawOrderId()
    {
        var now = Context.Time.GetLocalNow();
        return string.Concat(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second) + Random.Shared.Next(100000, 2000000).ToString(CultureInfo.InvariantCulture);
    }

    public void WithdrawAmount(string wTypeStr, string amount)
    {
        var session = shell.Session;
        shell.EmitJson(GameEvents.Withdraw, PayloadJson.Write(new WithdrawalDetailsObject
        {
            _id = session._id,
            email = session.email,
            acc_name = session.accName,
            acc_number = session.accountNumber,
            ifsc_code = session.ifscCode,
            upi_id = session.upiId,
            paytm = session.payTm,
            withdrawAmt = amount,
            wTypeStr = wTypeStr,
        }));
    }

    public void UpdatebankDetails(string acc_name, string acc_number, string ifsc_code, string upi_id, string paytm) =>
        shell.EmitJson(GameEvents.UpdateBankDetails, PayloadJson.Write(new WithdrawalDetailsObject
        {
            _id = shell.Session._id,
            email = shell.Session.email,
            acc_name = acc_name,
            acc_number = acc_number,
            ifsc_code = ifsc_code,
            upi_id = upi_id,
            paytm = paytm,
        }));

    public void TransferToWallet(int amount)
    {
        // Winnings moved to the deposit would otherwise read as an awaited order's credit.
        Checkout.StopAwaiting();
        shell.Emit(GameEvents.TransferWallet, new TestObject { _id = shell.Session._id, email = shell.Session.email, withdrawAmt = amount.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>Winnings pushed by "Updated_Cash", in the session by now: the withdrawal screens' figures follow, so an open one never offers stale winnings.</summary>
    private void OnBalancePushed(string push)
    {
        if (push != GameEvents.Updated_Cash)
            return;
        var figure = MoneyFormat.Figure(shell.Session.cash);
        oldWithdraw.availableCashTxt.Content = figure;
        withdraw.amountT.Content = figure;
    }

    public override void OnDestroy() => shell.Balances.Pushed -= OnBalancePushed;

    /// <summary>
    /// The answer to a withdrawal or a transfer. A held withdrawal has left the winnings as a paid one has, so its
    /// balances are taken too; its message says when it is paid out.
    /// </summary>
    private void OnWithdrawConnected(SocketIOEvent e)
    {
        shell.Log.Debug("Withdraw received: " + LogText.Clip(e.data));
        if (Read<WithdrawReply>(e) is not { } reply)
            return;
        var status = reply.status ?? "";
        var session = shell.Session;
        ServerText.Show(oldWithdraw.withDrawStatusTxt, status);
        if (status is "success" or "held" && reply.cash is { } cash)
        {
            session.cash = Rupees.ToPaise(cash);
            var figure = MoneyFormat.Figure(session.cash);
            oldWithdraw.availableCashTxt.Content = figure;
            shell.TopBar.playerWCashTxt.Content = figure;
            shell.TopBar.playerCashTxt.Content = MoneyFormat.Rupees(session.points);
            // The dialog shows the deposit figure held before this answer, as the top bar does.
            shell.Balances.ShowOnWalletDialog();
            oldWithdraw.withdrawField.Text = "";
            oldWithdraw.withdrawPaytmField.Text = "";
            if (reply.chips is { } chips)
                session.points = Math.Max(Rupees.ToPaise(chips), 0);
        }
        shell.SetLoading(false);
        withdrawManager.OnWithdrawalUpdate(status, reply.message ?? "");
    }

    private void OnUpdateBankDetails(SocketIOEvent e)
    {
        if (Read<BankDetailsReply>(e) is not { } reply)
            return;
        var status = reply.status ?? "";
        ServerText.Show(oldWithdraw.withDrawStatusTxt, status);
        if (status == "success")
        {
            var session = shell.Session;
            session.accName = reply.acc_name ?? "";
            session.accountNumber = reply.acc_number ?? "";
            session.ifscCode = reply.ifsc_code ?? "";
            session.upiId = reply.upi_id ?? "";
            session.payTm = reply.paytm ?? "";
        }
        withdrawManager.OnUpdateBankDetails();
    }

    public void ClickWithDrawBack()
    {
        oldWithdraw.withdrawPanel.SetActive(false);
        oldWithdraw.withDrawStatusTxt.Content = "";
    }

    /// <summary>
    /// The older panel's checks. Passing them sends nothing: withdrawals leave through the withdrawal screen, which
    /// also checks the payout details.
    /// </summary>
    public void ClickWithDrawSubmit(string control)
    {
        var old = oldWithdraw;
        var session = shell.Session;
        var (field, payoutId, missing) = control switch
        {
            "UpiBtn" => (old.withdrawField, session.upiId, "UPI details not filled"),
            "PaytmBtn" => (old.withdrawPaytmField, session.payTm, "PayTM details not filled"),
            _ => (null, "", ""),
        };
        if (field is null || !int.TryParse(field.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
            return;
        var aadhar = !string.IsNullOrEmpty(session.aadharNumber);
        var pan = !string.IsNullOrEmpty(session.panNumber);
        old.withDrawStatusTxt.Content = (payoutId, aadhar, pan) switch
        {
            ("", _, _) => missing,
            (_, false, false) => "Aadhar and Pan details are not filled",
            (_, false, _) => "Aadhar details are not filled",
            (_, _, false) => "Pan details are not filled",
            _ when amount < WithdrawManager.MinimumRupees => "Minimum is 5 Rupees",
            _ when session.cash < amount * 100L => "Cash not available",
            _ => old.withDrawStatusTxt.Content,
        };
    }

    /// <summary>Leaves the withdrawal screen for the profile, where Aadhaar and PAN are entered and verified.</summary>
    internal void LeaveForProfile()
    {
        shell.Settings.settingPanel.SetActive(false);
        shell.Navigation.Hide(Screen.Wallet);
        shell.ProfileEdits.OpenProfile();
    }

    // ---- KYC

    private void OnKycTokenConnected(SocketIOEvent e)
    {
        if (Read<KycTokenReply>(e) is { } reply)
            KYC.TokenArrived(reply.token ?? "");
    }

    /// <summary>The payload as its record; one that is not a JSON object is logged and ignored.</summary>
    private T? Read<T>(SocketIOEvent e) where T : class => Inbound.Read<T>(e);

    private InboundReader? inbound;

    private InboundReader Inbound => inbound ??= new InboundReader(shell.Log, Context.Clock);
}
