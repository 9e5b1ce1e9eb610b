/*
 * Plays a deposit from the wallet dialog to the payment page and then pushes new balances from the
 * scripted socket, checking when a push counts as the order's payment. Session amounts are in
 * paise while pushed figures are in rupees, so the starting 2500 points are ₹25 and an order of
 * ₹100 is confirmed from a pushed 125 upwards. OpenCheckout must come first, since it creates the
 * order that a push can confirm; Push then delivers the event and runs the frames that handle it.
 * The last test follows pushed winnings into the withdrawal screens.
 */
using System.Net;
using System.Text.Json;
using Ludo.Client.Wallet;
using Ludo.Platform.Hosting;
using Ludo.Protocol;
using Ludo.Tests.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Tests.Wallet;

/// <summary>
/// A paid order confirmed in the game: the server's deposit push while the payment page is open, on the whole app on
/// the headless host, and the withdrawal screens following the pushed winnings.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class CheckoutConfirmationTests
{
    private const string Orders = "http://orders.test";
    private const string Number = "9876543210";

    /// <summary>
    /// xUnit creates the test class anew for each test case, so every case gets its own app,
    /// balance and pending order.
    /// </summary>
    private readonly ShellHarness h = new(configuration: new Dictionary<string, string?>
    {
        ["Payments:OrderServiceBaseUrl"] = Orders,
        ["Payments:WebSiteBaseUrl"] = "http://pay.test/",
    });

    public CheckoutConfirmationTests()
    {
        var answer = JsonSerializer.Serialize(new { status = true, payment_session_id = "session_1", order_id = "1" });
        // Replaced before Connected runs the first frame, so checkouts get the canned session from
        // the stub handler and no request leaves the process.
        h.App.Wallet.Checkout.pg = new PGController(Orders, new WalletHttpClient(new HttpClient(new StubHttpHandler(HttpStatusCode.OK, answer))),
            NullLogger<PGController>.Instance);
        h.Connected();
        h.Session.name = "Asha Devi";
        h.Session.email = Number;
        // The ₹25 sign-up bonus is on the deposit already.
        h.Session.points = 2500;
    }

    private CheckoutView View => h.Ui.Checkout;

    private bool NoticeShown => h.Ui.Notice.alreadyJoinedPanel.ActiveSelf;

    // From the wallet dialog, as a player adds money: the amount, its checkout, and PROCEED TO PAY.
    private void OpenCheckout(string amount, bool proceed = true)
    {
        h.App.Account.ClickWalletBtn();
        h.Step();
        h.ClickAsPlayer("walletAddMoneyBtn");
        h.Ui.InApp.moneyInput.Text = amount;
        h.ClickAsPlayer("addMoneyBtn");
        Assert.True(View.checkoutObj.ActiveSelf);
        // Stops with the checkout on screen but the payment page not yet opened, for the test that
        // needs a push at that moment.
        if (!proceed)
            return;
        h.ClickAsPlayer("checkoutBtn");
        // The click starts an awaited request whose result comes back on a later frame, so frames
        // are stepped until a URL has been opened, for at most 5 s of game time.
        h.StepUntil(() => ((HeadlessPlatformServices)h.Context.Platform).OpenedUrls.Count > 0, 5, "the payment page");
    }

    private void Push(string name, string json)
    {
        h.Socket.Raise(name, json);
        h.Step(2);
    }

    [Theory]
    // The order's ₹100 on the ₹25 there: confirmed, whatever else the deposit gained meanwhile.
    [InlineData("125", true, "₹125")]
    [InlineData("125.5", true, "₹125.5")]
    [InlineData("300", true, "₹300")]
    // Short of the order by a paisa, or nothing new: not this order's credit.
    [InlineData("124.99", false, "₹124.99")]
    [InlineData("25", false, "₹25")]
    [InlineData("-5", false, "₹0")]
    public void TheDepositPush_ConfirmsTheOrder_OnlyWhenItCoversItsAmount(string chips, bool confirmed, string balance)
    {
        OpenCheckout("100");
        // The figure is sent as a JSON string here and as a number in the tests below, so the
        // handler has to read both forms.
        Push(GameEvents.Updated_Chips, $$"""{"chips":"{{chips}}"}""");

        // The shown balance follows the push whether or not it confirms the order; a negative
        // figure is shown as ₹0.
        Assert.Equal(balance, h.Ui.TopBar.playerCashTxt.Content);
        Assert.Equal(!confirmed, View.checkoutObj.ActiveSelf);
        Assert.Equal(confirmed, NoticeShown);
        // Confirming closes the checkout and brings the player back to the wallet with the top
        // bar; otherwise the add-money panel stays up behind the checkout.
        Assert.Equal(confirmed, h.Ui.Wallet.walletPanel.ActiveSelf);
        Assert.Equal(confirmed, h.Ui.TopBar.topPanel.ActiveSelf);
        Assert.Equal(!confirmed, h.Ui.InApp.inAppPanel.ActiveSelf);
        if (!confirmed)
            return;
        Assert.Equal($"₹100 added to your deposit balance. Balance {balance}", h.Ui.Notice.lobbyInfoTxt.Content);
        Assert.Equal(balance, h.Ui.Wallet.walletCashTxt.Content);
    }

    [Fact]
    public void APushBeforeThePageOpens_OrAfterThePlayerBacksOut_ConfirmsNothing()
    {
        OpenCheckout("100", proceed: false);
        // 125 would cover the ₹100 order on the ₹25 there, so only the unopened payment page keeps
        // it from being confirmed.
        Push(GameEvents.Updated_Chips, """{"chips":125}""");
        Assert.True(View.checkoutObj.ActiveSelf);
        Assert.False(NoticeShown);

        h.ClickAsPlayer("checkoutBtn");
        h.StepUntil(() => ((HeadlessPlatformServices)h.Context.Platform).OpenedUrls.Count > 0, 5, "the payment page");
        h.ClickAsPlayer("checkoutBackBtn");
        Assert.False(View.checkoutObj.ActiveSelf);
        // 225 covers ₹100 on top of either 25 or 125, so the silence here comes from backing out
        // and not from the amount.
        Push(GameEvents.Updated_Chips, """{"chips":225}""");
        Assert.False(NoticeShown);
        Assert.Equal("₹225", h.Ui.TopBar.playerCashTxt.Content);
    }

    [Fact]
    public void ACreditAfterTheAppCameBack_IsStillConfirmed_AndConfirmedOnce()
    {
        OpenCheckout("50");
        // Losing and regaining focus stands for the player visiting the payment page and
        // returning; that closes the checkout but must leave the order waiting for its credit.
        h.Host.SetFocus(false);
        h.Host.SetFocus(true);
        h.Step();
        Assert.False(View.checkoutObj.ActiveSelf);

        Push(GameEvents.Updated_Chips, """{"chips":75}""");
        Assert.True(NoticeShown);
        Assert.Equal("₹50 added to your deposit balance. Balance ₹75", h.Ui.Notice.lobbyInfoTxt.Content);
        // The checkout was closed already: the player stays where they are.
        Assert.False(h.Ui.Wallet.walletPanel.ActiveSelf);

        // Long enough for the first notice to go away, so that a second one could be noticed.
        h.StepSeconds(3);
        Assert.False(NoticeShown);
        // Another ₹50, the very amount of the order, yet the order was used up by its first
        // confirmation.
        Push(GameEvents.Updated_Chips, """{"chips":125}""");
        Assert.False(NoticeShown);
    }

    [Theory]
    [InlineData("[125]")]
    [InlineData("not json")]
    [InlineData("""{"chips":"lots"}""")]
    public void ADepositPushThatIsNoRecord_IsIgnored_AndTheCheckoutStaysOpen(string json)
    {
        OpenCheckout("100");
        Push(GameEvents.Updated_Chips, json);
        Assert.True(View.checkoutObj.ActiveSelf);
        Assert.False(NoticeShown);
        // A good push still confirms after the bad one, so ignoring a payload must not drop the
        // waiting order either.
        Push(GameEvents.Updated_Chips, """{"chips":125}""");
        Assert.False(View.checkoutObj.ActiveSelf);
    }

    [Theory]
    // "Updated_Cash" rewrites both withdrawal figures; "UpdateCash" leaves them as they were.
    [InlineData(GameEvents.Updated_Cash, "150.5", "150.5")]
    [InlineData(GameEvents.UpdateCash, "50", "50")]
    public void PushedWinnings_RefreshTheOpenWithdrawalScreen(string push, string screenFigure, string olderPanelFigure)
    {
        // In paise: 5000 is the "50" both withdrawal figures show before the push.
        h.Session.cash = 5000;
        h.App.Wallet.ClickWithdrawBtn();
        h.Step();
        Assert.True(h.Ui.Withdraw.withdrawScreen.ActiveSelf);
        Assert.Equal(("50", "50"), (h.Ui.Withdraw.amountT.Content, h.Ui.OldWithdraw.availableCashTxt.Content));

        Push(push, """{"cash":150.5}""");
        Assert.Equal((screenFigure, olderPanelFigure), (h.Ui.Withdraw.amountT.Content, h.Ui.OldWithdraw.availableCashTxt.Content));
        // The top bar follows both events; they differ only in what they do to the withdrawal
        // figures.
        Assert.Equal("150.5", h.Ui.TopBar.playerWCashTxt.Content);
        // The amount check counts the pushed winnings.
        h.Ui.Withdraw.amountIF.Text = "151";
        // 151 is just over 150.5. In the UpdateCash case the screen still reads 50 while the
        // message names 150.5, so the check must use the session's winnings and not the figure on
        // screen.
        h.ClickAsPlayer("withdrawBtn");
        Assert.Equal("Exceeded available amount 150.5", h.Ui.Withdraw.wStatusT.Content);
    }
}
