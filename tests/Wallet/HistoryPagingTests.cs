using System.Globalization;
using Ludo.Client.Shell;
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
        Assert.True(h.Manager.loadingChe);
        h.Tap("historyPreviousBtn");
        for (var i = 0; i < 10; i++)
            h.Socket.Raise(GameEvents.GetHistory, Row(i));
        h.Step();
        Assert.Equal(10, h.Manager.historyListObjects.Count);
        Assert.False(h.Manager.loadingChe);

        // Past the last row: the server has nothing at 10, so the offset goes back and the next tap asks for 10 again.
        h.Tap("historyNextBtn");
        h.Answer(GameEvents.GetHistory, """{"status":"no"}""");
        Assert.Equal(0, h.Manager.historyValue);
        Assert.Empty(h.Manager.historyListObjects);
        h.Tap("historyNextBtn");
        h.Answer(GameEvents.GetHistory, """{"status":"no"}""");
        Assert.Empty(h.Manager.historyListObjects);
        Assert.DoesNotContain(h.Ui.History.historyScrollContent.Children, c => !c.IsDestroyed);

        Assert.Equal(["0", "0", "10", "10"], AskedOffsets(h, GameEvents.GetHistory));
        Assert.All(h.Socket.SentRecords(GameEvents.GetHistory), r => Assert.Equal(SignInHarness.Number, r.email));
    }

    [Fact]
    public void Withdrawals_PageByTen_AndAReopenedScreenAsksForTheSamePage()
    {
        var h = WithdrawHarness.SignedIn();
        h.Manager.clickWithdrawalHistory();
        h.Manager.NextWithdrawal();
        h.Manager.NextWithdrawal();
        h.Manager.PreviousWithdrawal();
        h.Answer(GameEvents.GetWithdrawals, Row(10));
        h.Manager.clickWithdrawalHistoryBack();
        h.Manager.clickWithdrawalHistory();
        Assert.Equal(["0", "10", "20", "10", "10"], AskedOffsets(h, GameEvents.GetWithdrwals));
        Assert.Empty(h.Manager.withdrawalDatas);
    }

    [Fact]
    public void Rows_ShowTheirNumberFromOne_TheirAmount_AndA12HourLocalTime()
    {
        // The app runs with the invariant culture: its short date is month/day/year with two digits each.
        var h = WithdrawHarness.SignedIn();
        h.Manager.clickTransactionHistory();
        h.Answer(GameEvents.GetHistory, Row(0));
        h.Manager.clickWithdrawalHistory();
        h.Answer(GameEvents.GetWithdrawals, Row(0));
        h.Answer(GameEvents.GetWithdrawals, Row(1, date: "not a date"));

        var row = h.Manager.historyListObjects.Single();
        Assert.Equal(("1", "03/05/2024", "02:07 PM", "Entry fee", "250", "Ludo 2 players"),
            (Text(row, "No"), Text(row, "Date"), Text(row, "Time"), Text(row, "Method"), Text(row, "Amount"), Text(row, "GameName")));
        var (first, second) = (h.Manager.withdrawalDatas[0], h.Manager.withdrawalDatas[1]);
        Assert.Equal(("1", "Pending", "UPI asha@okaxis", "₹250"), (Text(first, "No"), Text(first, "Status"), Text(first, "Destination"), Text(first, "Amount")));
        Assert.Equal(("2", "", ""), (Text(second, "No"), Text(second, "Date"), Text(second, "Time")));
        Assert.True(second.Position.Y > first.Position.Y);
    }

    [Fact]
    public void ATimeWithAnOffset_IsShownInLocalTime()
    {
        var at = new DateTimeOffset(2024, 3, 5, 14, 7, 0, TimeSpan.FromHours(5.5));
        var local = at.ToLocalTime().DateTime;
        Assert.Equal(local.ToString("hh:mm tt", CultureInfo.CurrentCulture), LudoManager.RowDate("2024-03-05T14:07:00+05:30").Time);
    }

    [Theory]
    [InlineData("""{"status":"maybe","no":3}""")]
    [InlineData("""{"no":3}""")]
    [InlineData("""[1,2]""")]
    [InlineData(null)]
    public void OtherStatuses_AddNoRow_MoveNoOffset_AndStillHideTheSpinner(string? answer)
    {
        var h = WithdrawHarness.SignedIn();
        h.Manager.clickTransactionHistory();
        h.Manager.NextHistory();
        h.Manager.clickWithdrawalHistory();
        h.Manager.NextWithdrawal();
        h.Answer(GameEvents.GetHistory, answer!);
        h.Answer(GameEvents.GetWithdrawals, answer!);
        Assert.Equal((10, 10), (h.Manager.historyValue, h.Manager.withdrawalValue));
        Assert.Empty(h.Manager.historyListObjects);
        Assert.Empty(h.Manager.withdrawalDatas);
        Assert.False(h.Manager.loadingChe);
    }

    private static string Text(Node row, string name) => row.Find<Text>(name)!.Content;
}
