/*
 * Drives adding money from the typed amount to the opened payment page, and checks the address and
 * text helpers beside it. The scenes run on a headless shell whose payment addresses come from
 * configuration; AnsweredBy swaps in an order client with a canned HTTP answer and signs a player
 * in. OpenAddMoney then fills in the amount, and clicks on the named buttons carry it through the
 * checkout. Results are read from the checkout view, the requests the handler saw, the addresses
 * the platform was asked to open and the messages sent on the socket.
 */
using System.Net;
using System.Text.Json;
using Ludo.Client.Shell;
using Ludo.Client.Wallet;
using Ludo.Platform.Hosting;
using Ludo.Protocol;
using Ludo.Tests.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Tests.Wallet;

/// <summary>The add-money screen and checkout on the headless host, the order service answered in memory.</summary>
[Collection(SessionCollection.Name)]
public sealed class DepositTests
{
    /// <summary>
    /// Written without a closing slash while the site has one: the order path is added as
    /// \"/order/create\", the page as \"checkout.php\".
    /// </summary>
    private const string Orders = "http://orders.test";
    private const string Site = "http://pay.test/";
    private const string Number = "9876543210";

    private readonly ShellHarness h = new(configuration: new Dictionary<string, string?>
    {
        ["Payments:OrderServiceBaseUrl"] = Orders,
        ["Payments:WebSiteBaseUrl"] = Site,
    });

    private CheckoutView View => h.Ui.Checkout;

    /// <summary>
    /// Has to run before any click that reaches the checkout: it replaces the order client the
    /// shell was built with, so the request ends in the given handler and not on the network. The
    /// name and number set here are the ones the checkout shows and the order carries.
    /// </summary>
    private DepositTests AnsweredBy(StubHttpHandler handler)
    {
        h.App.Wallet.Checkout.pg = new PGController(Orders, new WalletHttpClient(new HttpClient(handler)), NullLogger<PGController>.Instance);
        h.Connected();
        h.Session.name = "Asha Devi";
        h.Session.email = Number;
        return this;
    }

    private void Click(string name) => h.ClickAsPlayer(name);

    /// <summary>
    /// Sets the text after the step, once the screen has been opened, and leaves the add button to
    /// the caller.
    /// </summary>
    private void OpenAddMoney(string amount)
    {
        h.App.Wallet.ClickInApp();
        h.Step();
        h.Ui.InApp.moneyInput.Text = amount;
    }

    /// <summary>
    /// Five is the lowest amount taken; 4, 0, an empty box and words leave the checkout closed with
    /// its lines blank. The tax line is 28% of the amount, 5 × 0.28 = 1.4, and the total stays
    /// equal to the recharge, so the tax is shown but not added.
    /// </summary>
    [Theory]
    [InlineData("5", true, "₹5", "₹1.4", "₹5")]
    [InlineData("100", true, "₹100", "₹28", "₹100")]
    [InlineData("4", false, "", "", "")]
    [InlineData("0", false, "", "", "")]
    [InlineData("", false, "", "", "")]
    [InlineData("five", false, "", "", "")]
    public void AddMoney_TakesWholeAmountsFromFive_ToCheckoutWithTheGstLineShownNotCharged(string typed, bool shown, string recharge, string gst, string total)
    {
        AnsweredBy(new StubHttpHandler(HttpStatusCode.OK, ""));
        OpenAddMoney(typed);
        Click("addMoneyBtn");
        Assert.Equal(shown, View.checkoutObj.ActiveSelf);
        Assert.Equal((recharge, gst, total), (View.rechargeCreditsT.Content, View.gstT.Content, View.totalAmountT.Content));
        if (shown)
            Assert.Equal(("Asha Devi", Number, false), (View.nameT.Content, View.mobileT.Content, View.loadingPanel.ActiveSelf));
    }

    /// <summary>
    /// Each preset's button name is also the amount it writes, so one string both finds the button
    /// and checks the box.
    /// </summary>
    [Fact]
    public void Presets_PutTheirOwnAmount_AndOtherControlsLeaveItAlone()
    {
        AnsweredBy(new StubHttpHandler(HttpStatusCode.OK, ""));
        OpenAddMoney("100");
        Assert.Equal("100", h.Ui.InApp.moneyInput.Text);
        foreach (var preset in InAppView.Presets)
        {
            Click(preset);
            Assert.Equal(preset, h.Ui.InApp.moneyInput.Text);
        }
        // The loop leaves the last preset, 2000, in the box; a click on the title and a call made
        // outside any preset click must not change it.
        h.Context.Scene.Click(h.Ui.InApp.inAppPanel.FindDeep("inAppTitleTxt")!);
        h.App.Wallet.addMoneyInInput();
        Assert.Equal("2000", h.Ui.InApp.moneyInput.Text);
    }

    /// <summary>
    /// The parts are 2024, 3, 5, 14, 7, 9 and then 123456, joined without padding or separators.
    /// </summary>
    [Fact]
    public void MakeOrderId_WritesDateAndTimeWithoutLeadingZeros_ThenTheRandomNumber() =>
        Assert.Equal("2024351479123456", WalletController.MakeOrderId(new DateTime(2024, 3, 5, 14, 7, 9), 123456));

    /// <summary>
    /// The session is escaped before it joins the address. In the second case the space, &amp;, =
    /// and # become %20, %26, %3D and %23; left raw, they would add a parameter of their own or cut
    /// the session short at the #.
    /// </summary>
    [Theory]
    [InlineData("session_ab12", "http://pay.test/checkout.php?paymentSessionId=session_ab12")]
    [InlineData("s 1&amount=1#x", "http://pay.test/checkout.php?paymentSessionId=s%201%26amount%3D1%23x")]
    public void AnOkAnswer_OpensThePaymentPageForItsSession_WhateverItsStatusSays(string session, string page)
    {
        // The status is false on purpose: the session in an OK answer is what opens the page.
        var handler = new StubHttpHandler(HttpStatusCode.OK, JsonSerializer.Serialize(new { status = false, payment_session_id = session, order_id = "1" }));
        AnsweredBy(handler);
        OpenAddMoney("100");
        Click("addMoneyBtn");
        Click("checkoutBtn");
        // The order is answered asynchronously, so the host is stepped until the address turns up.
        h.StepUntil(() => ((HeadlessPlatformServices)h.Context.Platform).OpenedUrls.Count > 0, 5, "the payment page");
        Assert.Equal([page], ((HeadlessPlatformServices)h.Context.Platform).OpenedUrls);

        var (request, body) = Assert.Single(handler.Seen);
        Assert.Equal((HttpMethod.Post, Orders + "/order/create", "application/json"), (request.Method, request.RequestUri!.ToString(), request.Content!.Headers.ContentType!.MediaType));
        var sent = JsonDocument.Parse(body!).RootElement;
        // Compares the names in the order they were written, so moving a field in the request
        // fails here too.
        Assert.Equal(["order_amount", "order_currency", "order_id", "customer_id", "customer_phone", "cash"], sent.EnumerateObject().Select(p => p.Name));
        // The phone number serves as customer id as well, the amount is sent twice and as text,
        // and the order id must be the one shown on the checkout.
        Assert.Equal(("100", "INR", Number, Number, "100", View.order_idT.Content),
            (sent.GetProperty("order_amount").GetString(), sent.GetProperty("order_currency").GetString(), sent.GetProperty("customer_id").GetString(),
                sent.GetProperty("customer_phone").GetString(), sent.GetProperty("cash").GetString(), sent.GetProperty("order_id").GetString()));
    }

    /// <summary>
    /// An error code in the JSON body is shown as it is; a body that cannot be read gives the HTTP
    /// status number instead. That holds for 200 too: an OK answer without a readable session
    /// counts as a failed order, and no page is opened.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.BadRequest, "{\"error\":\"invalid_amount\",\"message\":\"m\"}", "invalid_amount")]
    [InlineData(HttpStatusCode.BadGateway, "<html>down</html>", "502")]
    [InlineData(HttpStatusCode.OK, "not json", "200")]
    public void AFailedOrder_SaysWhyInTheStatusLine(HttpStatusCode status, string body, string said)
    {
        AnsweredBy(new StubHttpHandler(status, body));
        OpenAddMoney("50");
        Click("addMoneyBtn");
        Click("checkoutBtn");
        h.StepUntil(() => View.statusT.Content.Length > 0, 5, "the status line");
        Assert.Equal(said, View.statusT.Content);
        Assert.Empty(((HeadlessPlatformServices)h.Context.Platform).OpenedUrls);
    }

    /// <summary>
    /// Status 0 with an empty body stands for a request that got no HTTP answer.
    /// </summary>
    [Fact]
    public void AnUnreachableOrderService_IsANetworkError() => Assert.Equal("Network Error!", PGController.ErrorText("", 0));

    /// <summary>
    /// Losing focus alone changes nothing; the return does the work, and only when a checkout is
    /// open. The first round trip has none open and must send no request, which lets the last check
    /// expect exactly one.
    /// </summary>
    [Fact]
    public void ComingBackToTheApp_ClosesTheCheckout_AndAsksForFreshUserData()
    {
        AnsweredBy(new StubHttpHandler(HttpStatusCode.OK, ""));
        h.Host.SetFocus(false);
        h.Host.SetFocus(true);
        Assert.DoesNotContain(h.Socket.Sent, s => s.Name == GameEvents.CheckUserData);

        OpenAddMoney("20");
        Click("addMoneyBtn");
        h.Host.SetFocus(false);
        Assert.True(View.checkoutObj.ActiveSelf);
        h.Host.SetFocus(true);
        h.Step();
        Assert.False(View.checkoutObj.ActiveSelf);
        Assert.Single(h.Socket.Sent, s => s.Name == GameEvents.CheckUserData);
    }

    /// <summary>
    /// Each spelling ends as 91 and the ten digits: punctuation is dropped, a leading 0 is removed,
    /// and a country code already there is kept once.
    /// </summary>
    [Theory]
    [InlineData("9000000000", "https://wa.me/send?phone=919000000000&text=")]
    [InlineData("90000-00000", "https://wa.me/send?phone=919000000000&text=")]
    // The country code written in, as the support link takes it: not given a second time.
    [InlineData("+91 90000 00000", "https://wa.me/send?phone=919000000000&text=")]
    [InlineData("(+91)9000000000", "https://wa.me/send?phone=919000000000&text=")]
    [InlineData("09000000000", "https://wa.me/send?phone=919000000000&text=")]
    public void TheReceiptChat_TakesTheSupportNumberAsDigitsOnly(string phone, string link) =>
        Assert.Equal(link, WalletController.ReceiptChatAddress("https://wa.me/", phone));
}
