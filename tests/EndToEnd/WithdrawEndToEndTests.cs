using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Accounts;
using Ludo.Server.Money;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.EndToEnd;

/// <summary>A signed-in player withdraws winnings to a UPI id through the screens, against the stand-in server over loopback.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class WithdrawEndToEndTests : IAsyncDisposable
{
    private const string Number = "9876500042";
    private const string Upi = "asha.devi@okaxis";
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-e2e-withdraw-").FullName;
    private readonly MemoryLogSink log = new();
    private StandInServer? server;
    private HeadlessHost? host;

    public async ValueTask DisposeAsync()
    {
        host?.Loop.Quit();
        if (server is not null)
            await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public async Task Winnings_GoToTheUpiIdOnceKycIsOnFile_AndBothHistoriesShowIt()
    {
        server = await LoopbackServer.StartAsync(dataDir, log);
        LudoValues.Reset();
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, log) { DeviceId = "device-withdraw-00000000000000000" };
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100, pingInterval = 1000, pingTimeout = 5 });
        host = new HeadlessHost(context);
        void Until(Func<bool> done, string what) => RealFrames.Until(done, what, Deadline, host);
        void Tap(string name)
        {
            Assert.True(host.Click(name), $"{name} is not on screen");
            host.Step();
        }
        var wallet = Assert.IsType<SqliteWallet>(server.Services.Wallet);
        void LedgerWhole()
        {
            var report = wallet.CheckInvariants();
            Assert.True(report.Ok, report.ToString());
        }
        LinkSignIn.SignUp(app, server, Number, "Asha Devi", (done, what) => Until(done, what));
        var account = server.Services.Accounts.FindByKey(Number)!;
        var ui = app.Scene.Withdraw;

        // ₹100 of winnings, as a referral reward pays them; the balance push reaches the screen.
        Assert.True(wallet.ReferralReward(account.Id, account.Id + 1000, 10_000).Ok);
        Until(() => LudoValues.cash == 100, "the winnings push");
        LedgerWhole();

        // Without KYC the screen sends the player to the profile before anything is sent.
        app.Manager.ClickWalletBtn();
        host.Step();
        Tap("walletWithdrawBtn");
        Assert.Equal("100", ui.amountT.Content);
        Tap("amountIF");
        host.Type("50");
        host.Step();
        Tap("withdrawBtn");
        Assert.True(ui.kycPanel.ActiveSelf);
        Tap("kycBackBtn");

        // KYC on file at the server; the client reads it back with its user record.
        server.Services.Accounts.SetPayout(account.Id, PayoutField.Pan, "ABCDE1234F");
        server.Services.Accounts.SetPayout(account.Id, PayoutField.AadharMasked, "XXXXXXXX1234");
        app.Manager.Emit(GameEvents.CheckUserData, new TestObject { email = Number });
        Until(() => LudoValues.panNumber.Length > 0 && LudoValues.aadharNumber.Length > 0, "the record with the KYC numbers");

        Tap("withdrawBtn");
        Assert.True(ui.checkoutPanel.ActiveSelf);
        Assert.Equal("₹50", ui.totalAmountT.Content);
        Tap("checkoutBtn");
        Tap("payBtn");
        Assert.Equal("Please set valid UPI ID", ui.statusT.Content);

        Tap("editBtn");
        Tap("upiIDIF");
        host.Type(Upi);
        host.Step();
        Tap("updateBtn");
        Until(() => LudoValues.upiId == Upi, "the saved UPI id");
        Assert.Equal(Upi, ui.upiIDIF.Content);
        Assert.Equal(Upi, server.Services.Accounts.FindById(account.Id)!.UpiId);

        Tap("payBtn");
        Assert.True(ui.loadingPanel.ActiveSelf);
        Until(() => ui.withdrawalPopup.ActiveSelf, "the withdrawal's answer");
        Assert.Contains(Upi, ui.withdrawalPopupTxt.Content);
        Assert.Equal(50f, LudoValues.cash);
        Assert.Equal(5_000, wallet.GetBalances(account.Id).WinningsPaise);
        Assert.Equal(5_000, wallet.GetAccountBalance(AccountNames.PayoutsPending));
        LedgerWhole();

        // Both histories, opened from the wallet dialog.
        Tap("withdrawalPopupOkBtn");
        Tap("withdrawBackBtn");
        Tap("withdrawalHistoryBtn");
        Until(() => app.Manager.withdrawalDatas.Count == 1, "the withdrawal row");
        var row = app.Manager.withdrawalDatas[0];
        Assert.Equal(("1", "Pending", "₹50"), (Text(row, "No"), Text(row, "Status"), Text(row, "Amount")));
        Tap("withdrawalBackBtn");
        Tap("transactionHistoryBtn");
        Until(() => app.Manager.historyListObjects.Any(r => Text(r, "Method") == "Withdrawal") && !app.Manager.loadingChe, "the transaction rows");
        Assert.Contains(app.Manager.historyListObjects, r => Text(r, "Amount") == "50");
        LedgerWhole();
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Number));
    }

    private static string Text(Node row, string name) => row.Find<Text>(name)!.Content;
}
