/*
 * Checks how the transaction and withdrawal lists page through the server's answers. Each test
 * signs a player in, opens a list through its button or the wallet controller, raises answers on
 * the fake socket and compares the rows with the offsets asked for. Offsets go up in tens and
 * belong to each list separately, and an answer carries one row or a status of \"no\". The rows
 * shown are read through HistoryRows, which leaves out destroyed nodes, so a cleared page counts
 * as empty.
 */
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
    /// <summary>
    /// One answer that serves both lists: method and game_name fill a transaction row,
    /// transaction_status and destination a withdrawal row. The number counts from zero across the
    /// whole history. With two dollar signs, single braces stay JSON and double ones take the
    /// values.
    /// </summary>
    private static string Row(int no, string amount = "250", string date = "2024-03-05T14:07:00") =>
        $$"""{"status":"yes","no":{{no}},"date":"{{date}}","method":"Entry fee","amount":"{{amount}}","game_name":"Ludo 2 players","transaction_status":"Pending","destination":"UPI asha@okaxis"}""";

    /// <summary>
    /// The offset travels as text in the request's no field; the result keeps the order of sending,
    /// so repeats show up as well.
    /// </summary>
    private static string[] AskedOffsets(ShellHarness h, string name) => [.. h.Socket.SentRecords(name).Select(r => r.no)];

    [Fact]
    public void Transactions_PageByTen_AndPastTheEndTheLastPageComesBackWithNextOff()
    {
        var h = WithdrawHarness.SignedIn();
        h.Account.ClickWalletBtn();
        h.Step();
        h.Tap("transactionHistoryBtn");
        Assert.True(h.Ui.loadingImg.ActiveSelf);
        // Going back from the first page cannot pass below zero: it asks for offset 0 a second
        // time, the second \"0\" in the list at the end.
        h.Tap("historyPreviousBtn");
        for (var i = 0; i < 10; i++)
            h.Socket.Raise(GameEvents.GetHistory, Row(i));
        h.Step();
        Assert.Equal(10, HistoryRows.Transactions(h.Ui).Count);
        Assert.False(h.Ui.loadingImg.ActiveSelf);
        Assert.True(h.Ui.History.historyNextBtn.Interactable);

        // Past the last row: the server has nothing at 10, so the page at 0 is asked for again and is the last.
        h.Tap("historyNextBtn");
        h.Answer(GameEvents.GetHistory, """{"status":"no"}""");
        Assert.True(h.Ui.loadingImg.ActiveSelf);
        for (var i = 0; i < 10; i++)
            h.Socket.Raise(GameEvents.GetHistory, Row(i));
        // Ten rows make a full page, which is what turns Next on.
        h.Step();
        Assert.Equal(10, HistoryRows.Transactions(h.Ui).Count);
        Assert.False(h.Ui.History.historyEmptyTxt.ActiveSelf);
        Assert.False(h.Ui.History.historyNextBtn.Interactable);
        Assert.Equal(UiKit.TextMuted, h.Ui.History.historyNextBtn.Find<Text>("historyNextBtnLabel")!.Colour);
        // Next is off, so this tap must send nothing and leave the rows alone; the offsets below
        // would show a fifth request.
        h.Tap("historyNextBtn");
        Assert.Equal(10, HistoryRows.Transactions(h.Ui).Count);

        Assert.Equal(["0", "0", "10", "0"], AskedOffsets(h, GameEvents.GetHistory));
        Assert.All(h.Socket.SentRecords(GameEvents.GetHistory), r => Assert.Equal(SignInHarness.Number, r.email));
    }

    /// <summary>
    /// Two steps forward and one back leave the offset at 10, and closing the screen keeps it, so
    /// reopening asks for 10 again. The row received before closing is gone, because a new request
    /// starts from an empty list.
    /// </summary>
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
        // The request goes out under GetWithdrwals while the answer comes in under GetWithdrawals;
        // the two event names differ and must not be swapped.
        Assert.Equal(["0", "10", "20", "10", "10"], AskedOffsets(h, GameEvents.GetWithdrwals));
        Assert.Empty(HistoryRows.Withdrawals(h.Ui));
    }

    /// <summary>
    /// The server's zero-based number is shown one higher. 14:53:27 UTC plus 5:30 is 20:23:27,
    /// shown as 8:23 PM without its seconds.
    /// </summary>
    [Fact]
    public void Rows_ShowTheirNumberFromOne_TheirSignedAmount_AndTheirMomentInIndianTime()
    {
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickTransactionHistory();
        h.Answer(GameEvents.GetHistory, Row(0, date: "2026-12-25T14:53:27Z"));
        h.App.Wallet.clickWithdrawalHistory();
        h.Answer(GameEvents.GetWithdrawals, Row(0));
        h.Answer(GameEvents.GetWithdrawals, Row(1, date: "not a date"));

        var row = HistoryRows.Transactions(h.Ui).Single();
        Assert.Equal(("1", "25 Dec 2026", "8:23 PM", "Entry fee", "\u2212₹250", "Ludo 2 players"),
            (Text(row, "No"), Text(row, "Date"), Text(row, "Time"), Text(row, "Method"), Text(row, "Amount"), Text(row, "GameName")));
        Assert.Equal(UiKit.Red, row.Find<Text>("Amount")!.Colour);
        var (first, second) = (HistoryRows.Withdrawals(h.Ui)[0], HistoryRows.Withdrawals(h.Ui)[1]);
        // A moment without a zone is taken as Indian time already.
        Assert.Equal(("1", "5 Mar 2024", "2:07 PM", "Pending", "UPI asha@okaxis", "\u2212₹250"),
            (Text(first, "No"), Text(first, "Date"), Text(first, "Time"), Text(first, "Status"), Text(first, "Destination"), Text(first, "Amount")));
        // A date that cannot be read is shown as it came.
        Assert.Equal(("2", "not a date", ""), (Text(second, "No"), Text(second, "Date"), Text(second, "Time")));
        // Y grows downwards. HistoryRows sorts by it, so this also proves that the second row does
        // not lie on top of the first.
        Assert.True(second.Position.Y > first.Position.Y);
    }

    /// <summary>
    /// Such an answer ends the wait and does nothing more. Only a status of \"no\" steps a list
    /// back, so both stay at 10, as the repeated request shows.
    /// </summary>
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

    /// <summary>
    /// Differs from an unknown status: an answer that cannot be read as an object, such as the last
    /// one with its closing brace missing, does not even count as an answer, so the wait goes on.
    /// </summary>
    [Theory]
    [InlineData("""[1,2]""")]
    [InlineData("""not json""")]
    [InlineData("""{"status":"yes","no":0""")]
    public void AnAnswerThatIsNoObject_IsLoggedAndIgnored_LeavingTheListsAsTheyWere(string answer)
    {
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickTransactionHistory();
        h.Answer(GameEvents.GetHistory, Row(0));
        // Asking for the next page clears the transactions, while the withdrawals keep their one
        // row; the bad answers must leave both states as they are.
        h.App.Wallet.NextHistory();
        h.App.Wallet.clickWithdrawalHistory();
        h.Answer(GameEvents.GetWithdrawals, Row(0));
        // Taken before the bad answers, so that only the two entries they add are counted.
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

    /// <summary>
    /// Every repeated key has a second value that changes the result: with the first status there
    /// would be no row at all, and with the first amount it would read 1.
    /// </summary>
    [Fact]
    public void ADuplicatedKey_TakesItsLastValue()
    {
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickTransactionHistory();
        h.Answer(GameEvents.GetHistory, """{"status":"no","status":"yes","no":4,"amount":"1","amount":"75.5","method":"Deposit","date":"2024-03-05T09:30:00","game_name":""}""");
        var row = Assert.Single(HistoryRows.Transactions(h.Ui));
        Assert.Equal(("5", "+₹75.5", "Deposit", "9:30 AM"), (Text(row, "No"), Text(row, "Amount"), Text(row, "Method"), Text(row, "Time")));
    }

    private static string Text(Node row, string name) => row.Find<Text>(name)!.Content;
}
