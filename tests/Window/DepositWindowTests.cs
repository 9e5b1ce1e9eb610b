/*
 * Takes a signed-up player through adding money in a real window with a server behind it. The
 * first test stops at the checkout and compares its amounts. The second pays: it captures the
 * payment link, posts the decision over HTTP as the browser page would, and expects the game to
 * close the checkout and show the new balance. The window is driven from the test's own thread
 * throughout, so each wait also keeps it drawing.
 */
using System.Diagnostics;
using Ludo.Client.Shell;
using Ludo.Protocol.Payments;
using Ludo.Tests.EndToEnd;

namespace Ludo.Tests.Window;

/// <summary>The add-money and checkout screens in the real window, for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed class DepositWindowTests(XvfbDisplay display) : WindowServerTest("ludo-deposit-window-")
{
    [WindowFact]
    public void AddMoneyWithAPreset_ShowsTheCheckoutWithItsGstLine()
    {
        using var c = new WindowClient(display, dataDirectory, logs, server);
        var ui = c.Ui;
        LinkSignIn.SignUp(c.App, server, "9876500077", "Asha Devi", c.Until);
        c.Tap(ui.TopBar.walletBtn);
        c.Until(() => ui.Wallet.walletPanel.ActiveSelf, "wallet did not open");
        c.Tap(ui.Wallet.walletAddMoneyBtn);
        c.Until(() => ui.InApp.inAppPanel.ActiveSelf, "add money did not open");
        c.Tap(ui.InApp.presetBtns[5]);
        Assert.Equal("500", ui.InApp.moneyInput.Text);
        c.Shot("deposit-add-money.png");

        c.Tap(ui.InApp.addMoneyBtn);
        c.Until(() => ui.Checkout.checkoutPanel.ActiveInHierarchy, "checkout did not open");
        // The GST line is 28% of 500, which is 140, and it is shown without being added: the total
        // stays ₹500.
        Assert.Equal(("₹500", "₹140", "₹500"), (ui.Checkout.rechargeCreditsT.Content, ui.Checkout.gstT.Content, ui.Checkout.totalAmountT.Content));
        c.Shot("deposit-checkout.png");
    }

    [WindowFact]
    public void APaidCheckout_IsConfirmedInTheGameWithinTwoSeconds_WithTheNewBalance()
    {
        var opened = new List<string>();
        // The link is recorded instead of opened. The list is locked here and in the wait below
        // because the callback may run on another thread.
        using var c = new WindowClient(display, dataDirectory, logs, server, local: true, openLink: url =>
        {
            lock (opened)
                opened.Add(url);
            return true;
        });
        var ui = c.Ui;
        LinkSignIn.SignUp(c.App, server, "9876500078", "Asha Devi", c.Until);
        var account = server.Services.Accounts.FindByKey("9876500078")!;
        // The 2,500 paise bonus must have reached both the server and the client first, or the
        // final balance of 12,500 could not be relied on.
        c.Until(() => server.Services.Cashier.BalancesOf(account.Id).DepositPaise == 2500 && c.Session.points == 2500, "the sign-up bonus");
        c.Tap(ui.TopBar.walletBtn);
        c.Tap(ui.Wallet.walletAddMoneyBtn);
        c.Tap(ui.InApp.presetBtns[4]);
        Assert.Equal("100", ui.InApp.moneyInput.Text);
        c.Tap(ui.InApp.addMoneyBtn);
        c.Tap(ui.Checkout.checkoutBtn);
        c.Until(() => { lock (opened) return opened.Count > 0; }, "the payment page was not opened");
        var page = new Uri(opened[0]);
        // Skips the question mark, the parameter name and the equals sign, hence the name's length
        // plus 2. This relies on the session being the query's only parameter. It is unescaped
        // because the form post encodes it again.
        var session = Uri.UnescapeDataString(page.Query[(PaymentPaths.SessionQuery.Length + 2)..]);
        Assert.True(ui.Checkout.checkoutPanel.ActiveInHierarchy);

        // The player pays on the page in the browser while the game's window goes on drawing.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}/") };
        var watch = Stopwatch.StartNew();
        // The post runs on a pool thread so that this thread can go on driving the window while
        // the server answers.
        var paid = Task.Run(async () =>
        {
            using var answer = await http.PostAsync(PaymentPaths.Checkout,
                new FormUrlEncodedContent([new(PaymentPaths.SessionQuery, session), new("decision", "pay")]));
            return (answer.IsSuccessStatusCode, watch.Elapsed);
        });
        // A failed post ends the wait at once instead of using up its time limit, and the error
        // then surfaces when the result is read.
        c.Until(() => !ui.Checkout.checkoutObj.ActiveSelf || paid.IsFaulted, "the checkout stayed open");
        var closedAt = watch.Elapsed;
        c.Until(() => paid.IsCompleted, "the page did not answer");
        Assert.True(paid.Result.IsSuccessStatusCode);
        // Both times come from the same stopwatch. If the checkout closes before the page's answer
        // arrives, the difference is negative and passes.
        Assert.True(closedAt - paid.Result.Elapsed < TimeSpan.FromSeconds(2), $"confirmed {closedAt - paid.Result.Elapsed} after the page answered");
        Assert.Equal(12_500, server.Services.Cashier.BalancesOf(account.Id).DepositPaise);
        Assert.True(server.Services.Ledger.Check()!.Ok);

        // The confirmation is shown in the panel named for the already-joined notice, so that is
        // the one to check.
        Assert.True(ui.Notice.alreadyJoinedPanel.ActiveSelf);
        Assert.Equal("₹100 added to your deposit balance. Balance ₹125", ui.Notice.lobbyInfoTxt.Content);
        Assert.Equal(("₹125", "₹125"), (ui.TopBar.playerCashTxt.Content, ui.Wallet.walletCashTxt.Content));
        Assert.True(ui.Wallet.walletPanel.ActiveSelf);
        c.Shot("deposit-confirmed.png");
    }
}
