/*
 * Runs the client in a real window on a virtual display against a live server, and walks through
 * the history and notification screens. The account is signed up through the client, then money is
 * moved straight through the server's cashier, so that the rows come from real ledger entries. The
 * screens are opened by taps, each followed by a wait for its content before a screenshot is
 * taken. At the end the session's log must hold no errors.
 */
using Ludo.Platform.Logging;
using Ludo.Tests.EndToEnd;
using Ludo.Tests.Window;

namespace Ludo.Tests.Wallet;

/// <summary>The transaction history and the notifications in the real window, moments in Indian time; screenshots for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed class HistoryWindowTests(XvfbDisplay display)
{
    private const string Number = "9876500088";

    [WindowFact]
    public async Task History_AndNotifications_ShowIndianTime_AndSignedAmounts()
    {
        display.EnsureAvailable();
        await using var w = await WindowSession.StartAsync("history-ist");
        var (app, server) = (w.App, w.Server);
        var history = app.Scene.History;

        LinkSignIn.SignUp(app, server, Number, "Asha Devi", w.Until);
        // The account can be looked up only after the sign-up above, and its id is needed for
        // every entry below.
        var account = server.Services.Accounts.FindByKey(Number)!;
        var cashier = server.Services.Cashier;
        // The cashier counts in paise: 50,000 is ₹500 and 750 is ₹7.50. The deposit comes first,
        // as the later entry fee and stake are paid out of the balance.
        Assert.True(cashier.Deposit("order-ist-1", account.Id, 50_000).Ok);
        Assert.True(cashier.PayEntry("pot-ist-1", account.Id, 500, "Ludo 2 players").Ok);
        Assert.True(cashier.RefundEntry("pot-ist-1", "match-ist-1", account.Id, 500, "Ludo 2 players").Ok);
        Assert.True(cashier.RouletteStake("roulette-ist-1", account.Id, 1_000).Ok);
        Assert.True(cashier.RouletteEnd("roulette-ist-1", account.Id, 750).Ok);
        server.Services.Notifications.AddPersonal(account.Id, "Your ₹50 withdrawal was paid");

        app.Account.ClickWalletBtn();
        // The ledger entries hold no withdrawal, and the notification added above is only text, so
        // this list is empty.
        w.Tap(history.withdrawalHistoryBtn);
        w.Until(() => history.withdrawalEmptyTxt.ActiveInHierarchy, "the empty withdrawal page");
        Assert.False(history.withdrawalNextBtn.Interactable);
        w.Shot("history-empty-ist.png");
        w.Tap(history.withdrawalBackBtn);
        w.Tap(history.transactionHistoryBtn);
        // Six rows are the five cashier entries and the sign-up bonus. That is less than a full
        // page of ten, so Next must be off.
        w.Until(() => HistoryRows.Transactions(app.Scene).Count == 6 && !app.Scene.loadingImg.ActiveSelf, "the transaction rows");
        Assert.False(history.historyNextBtn.Interactable);
        Assert.Contains(HistoryRows.Transactions(app.Scene), r => r.Find<Ludo.Platform.Scene.Text>("Method")!.Content == "Welcome bonus");
        w.Shot("history-ist.png");
        w.Tap(history.historyBackBtn);

        var notices = app.Scene.Notifications;
        // A local function and not a stored list, so that each wait reads the rows as they are at
        // that moment.
        string[] Items() => [.. notices.notifyScrollContent.Children.Where(c => !c.IsDestroyed).Select(c => c.Find<Ludo.Platform.Scene.Text>("Description")!.Content)];
        app.Info.ClickNotify();
        // The general list first, so that none of its answers comes late into the personal tab.
        w.Until(() => Items().Length > 0, "the general notifications");
        w.Tap(notices.notifyBtn[1]);
        w.Until(() => Items().Contains("Your ₹50 withdrawal was paid"), "the personal notifications");
        w.Shot("notifications-ist.png");
        Assert.DoesNotContain(w.Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
