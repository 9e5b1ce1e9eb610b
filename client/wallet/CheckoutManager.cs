using System.Globalization;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Protocol;
using Ludo.Protocol.Payments;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Wallet;

/// <summary>
/// The checkout screen's component: shows the order, asks the order service for a payment session, opens the
/// payment page and confirms the payment as soon as the server's balance push shows the order credited; a player who
/// comes back to the app before that sees it close and fresh balances asked for.
/// </summary>
public sealed class CheckoutManager(CheckoutView view, IShell shell) : Behaviour
{
    /// <summary>The GST share shown on the order, as a percentage.</summary>
    public const int GstPercent = 28;

    private readonly CancellationTokenSource source = new();

    public string username = "", mobile = "", order_id = "", rechargeCredits = "", gst = "", totalAmount = "";
    /// <summary>The order's figures in paise; the GST line may hold a fraction of a paisa, so it is kept in rupees.</summary>
    public long credits_val, total_val;
    public decimal gst_val;

    public CancellationToken token => source.Token;

    public CheckoutView View => view;

    /// <summary>The wallet's HTTP client, put in when the scene is put together.</summary>
    public WalletHttpClient http { get; set; } = null!;

    /// <summary>The order service's client; made at start unless one was put in before.</summary>
    public PGController pg { get; set; } = null!;

    /// <summary>The order request now running, if any; tests await it.</summary>
    public Task Pending { get; private set; } = Task.CompletedTask;

    // The server never names the order it credited: a rise of the deposit balance by the order's amount since its
    // page opened is the credit. Null while no page is open for an order.
    private long? awaitedFrom;

    public override void Start()
    {
        pg ??= new PGController(shell.Deployment.OrderServiceBaseUrl, http, Context.Loggers.CreateLogger<PGController>());
        view.checkoutBtn.AddListener(ProceedToCheckout);
        view.checkoutBackBtn.AddListener(OnClickBackCheckout);
        shell.Balances.Pushed += OnBalancePushed;
    }

    public void ShowCheckout(string name, string mobile, string order_id, long rechargePaise)
    {
        StopAwaiting();
        username = name;
        this.mobile = mobile;
        this.order_id = order_id;
        credits_val = rechargePaise;
        rechargeCredits = "₹" + Text(rechargePaise);
        gst_val = Rupees.FromPaise(rechargePaise) * GstPercent / 100;
        gst = "₹" + gst_val.ToString(CultureInfo.InvariantCulture);
        // The GST line is shown, not charged: the player pays the recharge amount.
        total_val = rechargePaise;
        totalAmount = "₹" + Text(total_val);
        ServerText.Show(view.nameT, username);
        view.mobileT.Content = mobile;
        view.order_idT.Content = order_id;
        view.rechargeCreditsT.Content = this.rechargeCredits;
        view.gstT.Content = gst;
        view.totalAmountT.Content = totalAmount;
        view.statusT.Content = "";
        view.checkoutObj.SetActive(true);
        view.checkoutPanel.SetActive(true);
        view.loadingPanel.SetActive(false);
    }

    public void ProceedToCheckout()
    {
        view.loadingPanel.SetActive(true);
        Pending = pg.CreateOrder(Text(total_val), Text(credits_val), order_id, mobile, mobile, token, OnSuccess, OnFaliure);
    }

    public void OnClickBackCheckout()
    {
        StopAwaiting();
        view.checkoutObj.SetActive(false);
    }

    /// <summary>No credit is awaited any more: a deposit that rises now is not this order's.</summary>
    public void StopAwaiting() => awaitedFrom = null;

    /// <summary>Opens the payment page for the session through the app's one link opener.</summary>
    public void OnSuccess(string payment_id)
    {
        if (Destroyed)
            return;
        view.loadingPanel.SetActive(false);
        awaitedFrom = shell.Session.points;
        if (!Context.Platform.OpenUrl(CheckoutAddress(shell.Deployment.WebSiteBaseUrl, payment_id)))
            view.statusT.Content = "Could not open the payment page";
    }

    public void OnFaliure(string message)
    {
        if (Destroyed)
            return;
        // The overlay goes, so the player can read the reason and try again.
        view.loadingPanel.SetActive(false);
        ServerText.Show(view.statusT, message);
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || !view.checkoutObj.ActiveSelf)
            return;
        view.checkoutObj.SetActive(false);
        shell.Balances.RequestFresh();
    }

    // The session holds the pushed deposit balance by now.
    private void OnBalancePushed(string push)
    {
        if (push == GameEvents.Updated_Chips && awaitedFrom is { } from && shell.Session.points - from >= credits_val)
            Confirm(shell.Session.points);
    }

    /// <summary>
    /// The order is credited: the player reads so with the new balance, and an open checkout gives way to the wallet,
    /// which shows both balances as they stand.
    /// </summary>
    private void Confirm(long balance)
    {
        awaitedFrom = null;
        shell.Notices.ShowNotice($"{MoneyFormat.Rupees(credits_val)} added to your deposit balance. Balance {MoneyFormat.Rupees(balance)}");
        shell.Balances.ShowBalances();
        if (!view.checkoutObj.ActiveSelf)
            return;
        view.checkoutObj.SetActive(false);
        shell.Navigation.Hide(Screen.AddMoney);
        shell.TopBar.topPanel.SetActive(true);
        shell.Navigation.Show(Screen.Wallet);
    }

    public override void OnDestroy()
    {
        shell.Balances.Pushed -= OnBalancePushed;
        source.Cancel();
    }

    /// <summary>The payment page of a session; the id is escaped, so a hostile one cannot add parameters.</summary>
    public static string CheckoutAddress(string webSiteBaseUrl, string paymentSessionId)
    {
        var root = webSiteBaseUrl.EndsWith('/') ? webSiteBaseUrl : webSiteBaseUrl + "/";
        return $"{root}{PaymentPaths.Checkout}?{PaymentPaths.SessionQuery}={Uri.EscapeDataString(paymentSessionId ?? "")}";
    }

    /// <summary>An amount in paise in the shortest rupee form: 10000 as "100", 140 as "1.4".</summary>
    public static string Text(long paise) => Rupees.Text(paise);
}
