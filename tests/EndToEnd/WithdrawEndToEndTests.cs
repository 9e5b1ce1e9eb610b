/*
 * Follows one withdrawal from winnings to history rows: the screens are tapped on a headless
 * client while the test checks the session, the server's account record and the wallet's ledger
 * side by side. The steps build on each other: winnings must exist before an amount is entered,
 * Aadhaar and PAN must be verified before checkout opens, and a UPI id must be saved before
 * payment goes out. Local helpers tap, type and wait, and the ledger check is repeated after the
 * steps that could disturb it. Amounts are in paise in code and in rupees on screen.
 */
using Ludo.Client;
using System.Text.RegularExpressions;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Tests.Wallet;
using Ludo.Server;
using Ludo.Server.Accounts;
using Ludo.Server.Money;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.EndToEnd;

/// <summary>
/// A signed-in player verifies Aadhaar and PAN at the local sandbox provider and withdraws winnings to a UPI id,
/// through the screens, against the stand-in server over loopback.
/// </summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed partial class WithdrawEndToEndTests : IAsyncDisposable
{
    private const string Number = "9876500042";
    private const string Upi = "asha.devi@okaxis";
    private const string Aadhaar = "234567890123";
    private const string Pan = "ABCDE1234F";
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-e2e-withdraw-").FullName;
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Server and host stay null until the test assigns them, so cleanup also works when the start
    /// itself fails.
    /// </summary>
    private StandInServer? server;
    private HeadlessHost? host;

    public async ValueTask DisposeAsync()
    {
        // The client quits first, then the server stops, and only then is the directory that it
        // used deleted.
        host?.Loop.Quit();
        if (server is not null)
            await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public async Task Winnings_GoToTheUpiIdOnceKycIsVerified_AndBothHistoriesShowIt()
    {
        server = await LoopbackServer.StartAsync(dataDir, log);
        // The client's own local-mode settings: KYC goes to this server's sandbox provider.
        var configuration = EmbeddedServer.Localise(new ConfigurationBuilder().Build(), server.Port);
        var context = new GameContext(configuration, new FrameClock(), TimeProvider.System, log) { DeviceId = "device-withdraw-00000000000000000" };
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100, pingInterval = 1000, pingTimeout = 5 });
        host = new HeadlessHost(context);
        // Waits run frames in real time up to the deadline and fail with the given description, so
        // no assertion is needed around them.
        void Until(Func<bool> done, string what) => RealFrames.Until(done, what, Deadline, host);
        // A player's click lands inside a frame, where awaited answers come back to the frames.
        void Tap(string name) => Ludo.Tests.Shell.PlayerClick.On(host, context, name);
        void Type(string field, string text)
        {
            Tap(field);
            host.Type(text);
            host.Step();
        }
        // The concrete wallet type is needed because the test calls its invariant check directly.
        var wallet = Assert.IsType<SqliteWallet>(server.Services.Wallet);
        // Checks the ledger as a whole, which would catch an inconsistency that a single player's
        // balance does not show.
        void LedgerWhole()
        {
            var report = wallet.CheckInvariants();
            Assert.True(report.Ok, report.ToString());
        }
        LinkSignIn.SignUp(app, server, Number, "Asha Devi", (done, what) => Until(done, what));
        // The sign-up has to be complete here, since the lookup by number is taken to succeed.
        var account = server.Services.Accounts.FindByKey(Number)!;
        var ui = app.Scene.Withdraw;

        // ₹100 of winnings, as a referral reward pays them; the balance push reaches the screen.
        Assert.True(wallet.ReferralReward(account.Id, account.Id + 1000, 10_000).Ok);
        // 10,000 paise is ₹100. Waiting on the session, not the wallet, proves that the push
        // reached the client.
        Until(() => app.Session.cash == 10_000, "the winnings push");
        LedgerWhole();

        // Without KYC the screen sends the player to the profile before anything is sent.
        app.Account.ClickWalletBtn();
        host.Step();
        Tap("walletWithdrawBtn");
        Assert.Equal("100", ui.amountT.Content);
        Tap("amountIF");
        host.Type("50");
        host.Step();
        Tap("withdrawBtn");
        // The same ₹50 opens the checkout panel later on, so here it is only the missing
        // verification that diverts the player.
        Assert.True(ui.kycPanel.ActiveSelf);
        Tap("kycBackBtn");

        // A client's word alone is not a verification: a faked edit changes nothing on file.
        app.Profile.profileEditSubmit("AadharEdit", Aadhaar);
        // Asks the server for the record after the edit, so the session is checked against an
        // answer that came later than the attempt.
        app.Manager.Emit(GameEvents.CheckUserData, new TestObject { email = Number });
        // The empty values below were already empty before, so without this wait they would pass
        // even if the edit had not been handled yet.
        Until(() => log.Contains("Value come = \"AadharEdit\""), "the server's answer to the faked edit");
        Assert.Equal("", app.Session.aadharNumber);
        Assert.Equal("", server.Services.Accounts.FindById(account.Id)!.AadharMasked);

        // Aadhaar through the KYC screen: the code comes to the account's phone.
        var ui2 = app.Scene.Kyc;
        Tap("withdrawBtn");
        Assert.True(ui.kycPanel.ActiveSelf);
        Tap("backKYCBtn");
        Assert.True(app.Scene.Profile.profilePanel.ActiveSelf);
        Tap("AadharEdit");
        Assert.True(ui2.adharPanel.ActiveSelf);
        // Counted before the request, so that a text sent earlier, such as the sign-up code, does
        // not end the wait below.
        var texted = server.Services.Outbox.Messages.Count;
        Type("adharField", Aadhaar);
        Tap("getOtpBtn");
        // Waits for either outcome. A refusal fills the status text and ends the wait at once, and
        // the next assertion then shows that text instead of a bare timeout. The later checks of
        // the code and the PAN do the same.
        Until(() => ui2.adharOTPPanel.ActiveSelf || ui2.statusText.Content.Length > 0, "the one-time password's request");
        Assert.Equal("", ui2.statusText.Content);
        Until(() => server.Services.Outbox.Messages.Count > texted, "the code's text");
        // The filter on the word Aadhaar keeps the sign-up code's text from being picked.
        var code = SixDigits().Match(server.Services.Outbox.Messages.First(t => t.Text.Contains("Aadhaar")).Text).Value;
        Type("otpField", code);
        Tap("verifyOtpBtn");
        Until(() => ui2.successPanel.ActiveSelf || ui2.statusText.Content.Length > 0, "the code's check");
        Assert.Equal(("", "Aadhaar is Successfully Verified!"), (ui2.statusText.Content, ui2.successText.Content));
        // The success panel shows the check's result; the number on file arrives separately, so it
        // needs its own wait.
        Until(() => app.Session.aadharNumber.Length > 0, "the verified Aadhaar on file");
        Tap("successBackBtn");
        LedgerWhole();

        // PAN through the same screen.
        Tap("PanEdit");
        Assert.True(ui2.panPanel.ActiveSelf);
        Type("panField", Pan);
        Type("nameField", "Asha Devi");
        Type("dobField", "01/02/1990");
        Tap("verifyPanBtn");
        Until(() => ui2.successPanel.ActiveSelf || ui2.statusText.Content.Length > 0, "the PAN check");
        Assert.Equal(("", "PAN is Successfully Verified!"), (ui2.statusText.Content, ui2.successText.Content));
        Until(() => app.Session.panNumber == Pan, "the verified PAN on file");
        Assert.Equal(Pan, server.Services.Accounts.FindById(account.Id)!.Pan);
        // The server keeps the PAN in full but the Aadhaar masked, so only its last four digits,
        // 0123 here, can be compared.
        Assert.EndsWith(Aadhaar[^4..], server.Services.Accounts.FindById(account.Id)!.AadharMasked);
        Tap("successBackBtn");
        Tap("profileBackBtn");
        LedgerWhole();

        app.Account.ClickWalletBtn();
        host.Step();
        Tap("walletWithdrawBtn");
        Type("amountIF", "50");
        Tap("withdrawBtn");
        Assert.True(ui.checkoutPanel.ActiveSelf);
        Assert.Equal("₹50", ui.totalAmountT.Content);
        Tap("checkoutBtn");
        Tap("payBtn");
        // Payment is refused on screen while no UPI id is saved, which is why the edit comes next.
        Assert.Equal("Please set valid UPI ID", ui.statusT.Content);

        Tap("editBtn");
        Tap("upiIDIF");
        host.Type(Upi);
        host.Step();
        Tap("updateBtn");
        // Once the session holds the new id, the field and the server's record are checked too, so
        // all three must agree before paying.
        Until(() => app.Session.upiId == Upi, "the saved UPI id");
        Assert.Equal(Upi, ui.upiIDIF.Content);
        Assert.Equal(Upi, server.Services.Accounts.FindById(account.Id)!.UpiId);

        Tap("payBtn");
        // The loading panel is already up when the tap returns, while the popup has to wait for
        // the server's answer.
        Assert.True(ui.loadingPanel.ActiveSelf);
        Until(() => ui.withdrawalPopup.ActiveSelf, "the withdrawal's answer");
        Assert.Contains(Upi, ui.withdrawalPopupTxt.Content);
        Assert.Equal(5_000L, app.Session.cash);
        Assert.Equal(5_000, wallet.GetBalances(account.Id).WinningsPaise);
        // Of the 10,000 paise, 5,000 stay as winnings and 5,000 sit in the pending payouts
        // account. The money has left the player but is not yet paid out, which matches the
        // Pending status in the history.
        Assert.Equal(5_000, wallet.GetAccountBalance(AccountNames.PayoutsPending));
        LedgerWhole();

        // Both histories, opened from the wallet dialog.
        Tap("withdrawalPopupOkBtn");
        Tap("withdrawBackBtn");
        Tap("withdrawalHistoryBtn");
        Until(() => HistoryRows.Withdrawals(app.Scene).Count == 1, "the withdrawal row");
        var row = HistoryRows.Withdrawals(app.Scene)[0];
        // Money out, with the real minus sign.
        Assert.Equal(("1", "Pending", "\u2212₹50"), (Text(row, "No"), Text(row, "Status"), Text(row, "Amount")));
        Tap("withdrawalBackBtn");
        Tap("transactionHistoryBtn");
        // Also waits for the loading image to go, so the rows are read after the list has settled.
        Until(() => HistoryRows.Transactions(app.Scene).Any(r => Text(r, "Method") == "Withdrawal") && !app.Scene.loadingImg.ActiveSelf, "the transaction rows");
        Assert.Contains(HistoryRows.Transactions(app.Scene), r => Text(r, "Method") == "Withdrawal" && Text(r, "Amount") == "\u2212₹50");
        LedgerWhole();
        // Checked last so that it covers the whole flow: the phone number, the full Aadhaar number
        // and its one-time code must not be in the log.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Number) || e.Message.Contains(Aadhaar) || e.Message.Contains(code));
    }

    /// <summary>
    /// Matches a run of exactly six digits, so a longer number such as a twelve-digit Aadhaar is
    /// skipped.
    /// </summary>
    [GeneratedRegex(@"\b\d{6}\b")]
    private static partial Regex SixDigits();

    /// <summary>
    /// Reads a column by its node name; a row without that node makes the test fail with a null
    /// reference.
    /// </summary>
    private static string Text(Node row, string name) => row.Find<Text>(name)!.Content;
}
