/*
 * Walks one player through the withdrawal flow in a real window against a real server, saving a
 * screenshot at each stage. The steps form a single chain: winnings are credited, an amount is
 * refused and corrected, the KYC numbers arrive, payout details are edited and saved, and the
 * payment is sent before the histories are opened. Server-side changes reach the client with a
 * delay, so the test waits for their visible effect before the next tap.
 */
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Tests.EndToEnd;
using Ludo.Tests.Window;

namespace Ludo.Tests.Wallet;

/// <summary>The withdrawal screen's sub-panels and both histories in the real window; screenshots for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed class WithdrawWindowTests(XvfbDisplay display)
{
    private const string Number = "9876500077";

    [WindowFact]
    public async Task EverySubPanel_AndAHistoryPage_Draw()
    {
        display.EnsureAvailable();
        await using var w = await WindowSession.StartAsync("withdraw");
        var (app, server) = (w.App, w.Server);
        var ui = app.Scene.Withdraw;

        LinkSignIn.SignUp(app, server, Number, "Asha Devi", w.Until);
        var account = server.Services.Accounts.FindByKey(Number)!;
        Assert.True(server.Services.Wallet.ReferralReward(account.Id, account.Id + 1000, 12_550).Ok);
        // The credit is made on the server, so the client must receive it first; otherwise the
        // amount check would run against the old winnings. 12,550 paise is the 125.5 rupees in the
        // message below.
        w.Until(() => app.Session.cash == 12_550, "the winnings push");

        app.Account.ClickWalletBtn();
        w.Shot("withdraw-wallet.png");
        w.Tap(ui.walletWithdrawBtn);
        w.TypeInto(ui.amountIF, "500");
        w.Tap(ui.withdrawBtn);
        Assert.Equal("Exceeded available amount 125.5", ui.wStatusT.Content);
        w.Shot("withdraw-amount.png");
        ui.amountIF.Text = "50";
        w.Tap(ui.withdrawBtn);
        Assert.True(ui.kycPanel.ActiveSelf);
        w.Shot("withdraw-kyc.png");
        w.Tap(ui.kycBackBtn);

        server.Services.Accounts.SetPayout(account.Id, PayoutField.Pan, "ABCDE1234F");
        server.Services.Accounts.SetPayout(account.Id, PayoutField.AadharMasked, "XXXXXXXX1234");
        // The KYC numbers were set behind the client's back. It asks for its record again, and
        // until that arrives the withdraw button would still lead to the KYC panel.
        app.Manager.Emit(GameEvents.CheckUserData, new TestObject { email = Number });
        w.Until(() => app.Session.panNumber.Length > 0, "the record with the KYC numbers");
        w.Tap(ui.withdrawBtn);
        w.Shot("withdraw-checkout.png");
        w.Tap(ui.checkoutBtn);
        w.Tap(ui.editBtn);
        w.TypeInto(ui.editor.upiIDIF, "asha.devi@okaxis");
        w.TypeInto(ui.editor.ifscCodeIF, "sbin0001234");
        w.Tap(ui.editor.updateBtn);
        Assert.Equal("Enter valid IFSC Code", ui.editor.errorT.Content);
        w.Shot("withdraw-edit-details.png");
        ui.editor.ifscCodeIF.Text = "SBIN0001234";
        ui.editor.accNumberIF.Text = "123456789012";
        ui.editor.accNameIF.Text = "Asha Devi";
        w.Tap(ui.editor.updateBtn);
        // The label changes once the server has confirmed the details, so this wait covers the
        // whole round trip.
        w.Until(() => ui.upiIDIF.Content == "asha.devi@okaxis", "the saved details");
        w.Shot("withdraw-payment-method.png");
        w.Tap(ui.payBtn);
        // Only the popup is awaited, so the step does not depend on which answer the server gives.
        w.Until(() => ui.withdrawalPopup.ActiveSelf, "the answer");
        w.Shot("withdraw-popup.png");

        w.Tap(ui.withdrawalPopupOkBtn);
        w.Tap(ui.withdrawBackBtn);
        w.Tap(app.Scene.History.withdrawalHistoryBtn);
        w.Until(() => HistoryRows.Withdrawals(app.Scene).Count == 1, "the withdrawal row");
        w.Shot("history-withdrawals.png");
        w.Tap(app.Scene.History.withdrawalBackBtn);
        w.Tap(app.Scene.History.transactionHistoryBtn);
        // The loading image must be gone too, or it would cover the rows in the screenshot.
        w.Until(() => HistoryRows.Transactions(app.Scene).Count >= 2 && !app.Scene.loadingImg.ActiveSelf, "the transaction rows");
        w.Shot("history-transactions.png");
        // Checked last so that it covers the log of the entire walk.
        Assert.DoesNotContain(w.Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
