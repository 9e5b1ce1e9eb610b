using System.Globalization;
using Ludo.Client.Shell;
using Ludo.Client.Wallet;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Tests.Account;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Wallet;

[Collection(SessionCollection.Name)]
public sealed class HistoryPagingTests
{
    private static string Row(int no, string amount = "250", string date = "2024-03-05T14:07:00") =>
        $$"""{"status":"yes","no":{{no}},"date":"{{date}}","method":"Entry fee","amount":"{{amount}}","game_name":"Ludo 2 players","transaction_status":"Pending","destination":"UPI asha@okaxis"}""";

    private static string[] AskedOffsets(ShellHarness h, string name) => [.. h.Socket.SentRecords(name).Select(r => r.no)];

    [Fact]
    public void Transactions_PageByTen_AndAnEmptyPageTakesTheOffsetBack()
    {
        var h = WithdrawHarness.SignedIn();
        h.Account.ClickWalletBtn();
        h.Step();
        h.Tap("transactionHistoryBtn");
        Assert.True(h.Ui.loadingImg.ActiveSelf);
        h.Tap("historyPreviousBtn");
        for (var i = 0; i < 10; i++)
            h.Socket.Raise(GameEvents.GetHistory, Row(i));
        h.Step();
        Assert.Equal(10, HistoryRows.Transactions(h.Ui).Count);
        Assert.False(h.Ui.loadingImg.ActiveSelf);

        // Past the last row: the server has nothing at 10, so the offset goes back and the next tap asks for 10 again.
        h.Tap("historyNextBtn");
        h.Answer(GameEvents.GetHistory, """{"status":"no"}""");
        Assert.Empty(HistoryRows.Transactions(h.Ui));
        h.Tap("historyNextBtn");
        h.Answer(GameEvents.GetHistory, """{"status":"no"}""");
        Assert.Empty(HistoryRows.Transactions(h.Ui));
        Assert.DoesNotContain(h.Ui.History.historyScrollContent.Children, c => !c.IsDestroyed);

        Assert.Equal(["0", "0", "10", "10"], AskedOffsets(h, GameEvents.GetHistory));
        Assert.All(h.Socket.SentRecords(GameEvents.GetHistory), r => Assert.Equal(SignInHarness.Number, r.email));
    }

    [Fact]
    public void Withdrawals_PageByTen_AndAReopenedScreenAsksForTheSamePage()
    {
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickWithdrawalHistory();
        h.App.Wallet.NextWithdrawal();
        h.App.Wallet.NextWithdrawal();
        h.App.Wallet.PreviousWithdrawal();
        h.Answer(GameEvents.GetWithdrawals, Row(10));
        h.App.Wallet.clickWithdrawalHistoryBack();
        h.App.Wallet.clickWithdrawalHistory();
        Assert.Equal(["0", "10", "20", "10", "10"], AskedOffsets(h, GameEvents.GetWithdrwals));
        Assert.Empty(HistoryRows.Withdrawals(h.Ui));
    }

    [Fact]
    public void Rows_ShowTheirNumberFromOne_TheirAmount_AndA12HourLocalTime()
    {
        // The app runs with the invariant culture: its short date is month/day/year with two digits each.
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickTransactionHistory();
        h.Answer(GameEvents.GetHistory, Row(0));
        h.App.Wallet.clickWithdrawalHistory();
        h.Answer(GameEvents.GetWithdrawals, Row(0));
        h.Answer(GameEvents.GetWithdrawals, Row(1, date: "not a date"));

        var row = HistoryRows.Transactions(h.Ui).Single();
        Assert.Equal(("1", "03/05/2024", "02:07 PM", "Entry fee", "250", "Ludo 2 players"),
            (Text(row, "No"), Text(row, "Date"), Text(row, "Time"), Text(row, "Method"), Text(row, "Amount"), Text(row, "GameName")));
        var (first, second) = (HistoryRows.Withdrawals(h.Ui)[0], HistoryRows.Withdrawals(h.Ui)[1]);
        Assert.Equal(("1", "Pending", "UPI asha@okaxis", "₹250"), (Text(first, "No"), Text(first, "Status"), Text(first, "Destination"), Text(first, "Amount")));
        Assert.Equal(("2", "", ""), (Text(second, "No"), Text(second, "Date"), Text(second, "Time")));
        Assert.True(second.Position.Y > first.Position.Y);
    }

    [Fact]
    public void ATimeWithAnOffset_IsShownInLocalTime()
    {
        var at = new DateTimeOffset(2024, 3, 5, 14, 7, 0, TimeSpan.FromHours(5.5));
        var local = at.ToLocalTime().DateTime;
        Assert.Equal(local.ToString("hh:mm tt", CultureInfo.CurrentCulture), WalletController.RowDate("2024-03-05T14:07:00+05:30").Time);
    }

    [Theory]
    [InlineData("""{"status":"maybe","no":3}""")]
    [InlineData("""{"no":3}""")]
    [InlineData(null)]
    public void OtherStatuses_AddNoRow_MoveNoOffset_AndStillHideTheSpinner(string? answer)
    {
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickTransactionHistory();
        h.App.Wallet.NextHistory();
        h.App.Wallet.clickWithdrawalHistory();
        h.App.Wallet.NextWithdrawal();
        h.Answer(GameEvents.GetHistory, answer!);
        h.Answer(GameEvents.GetWithdrawals, answer!);
        Assert.Empty(HistoryRows.Transactions(h.Ui));
        Assert.Empty(HistoryRows.Withdrawals(h.Ui));
        Assert.False(h.Ui.loadingImg.ActiveSelf);
        // Reopened, each list asks for the page it was on.
        h.App.Wallet.clickTransactionHistory();
        h.App.Wallet.clickWithdrawalHistory();
        Assert.Equal(["0", "10", "10"], AskedOffsets(h, GameEvents.GetHistory));
        Assert.Equal(["0", "10", "10"], AskedOffsets(h, GameEvents.GetWithdrwals));
    }

    [Theory]
    [InlineData("""[1,2]""")]
    [InlineData("""not json""")]
    [InlineData("""{"status":"yes","no":0""")]
    public void AnAnswerThatIsNoObject_IsLoggedAndIgnored_LeavingTheListsAsTheyWere(string answer)
    {
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickTransactionHistory();
        h.Answer(GameEvents.GetHistory, Row(0));
        h.App.Wallet.NextHistory();
        h.App.Wallet.clickWithdrawalHistory();
        h.Answer(GameEvents.GetWithdrawals, Row(0));
        var warned = h.Log.Entries.Count(l => l.Message.Contains("ignored", StringComparison.Ordinal));

        h.Answer(GameEvents.GetHistory, answer);
        h.Answer(GameEvents.GetWithdrawals, answer);

        // The next page's request is still waiting: no row came, the spinner stays.
        Assert.True(h.Ui.loadingImg.ActiveSelf);
        Assert.Empty(HistoryRows.Transactions(h.Ui));
        Assert.Equal(["1"], HistoryRows.Withdrawals(h.Ui).Select(r => Text(r, "No")));
        Assert.Equal(warned + 2, h.Log.Entries.Count(l => l.Message.Contains("ignored", StringComparison.Ordinal)));
        h.App.Wallet.clickTransactionHistory();
        Assert.Equal(["0", "10", "10"], AskedOffsets(h, GameEvents.GetHistory));
    }

    [Fact]
    public void ADuplicatedKey_TakesItsLastValue()
    {
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickTransactionHistory();
        h.Answer(GameEvents.GetHistory, """{"status":"no","status":"yes","no":4,"amount":"1","amount":"75.5","method":"Deposit","date":"2024-03-05T09:30:00","game_name":""}""");
        var row = Assert.Single(HistoryRows.Transactions(h.Ui));
        Assert.Equal(("5", "75.5", "Deposit", "09:30 AM"), (Text(row, "No"), Text(row, "Amount"), Text(row, "Method"), Text(row, "Time")));
    }

    private static string Text(Node row, string name) => row.Find<Text>(name)!.Content;
}
