/*
 * Fixes the wording of history rows and of empty pages. Times are checked on ShownTime directly,
 * while amounts, colours and row texts go through a signed-in shell: a list is opened, a JSON
 * answer is given and the finished row is read back. The paging tests use the same path to see
 * when the empty text shows and when Next may be tapped. The last test looks at the real UI fonts,
 * since the amounts use a minus sign that a font may lack.
 */
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Text;
using Ludo.Protocol;
using Ludo.Tests.Account;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Wallet;

/// <summary>How the two histories word their rows: the moment in Indian time, the amount signed by its kind, an empty page.</summary>
[Collection(SessionCollection.Name)]
public sealed class HistoryTextsTests
{
    /// <summary>
    /// The true minus sign, not the hyphen on the keyboard; the server's own \"-40\" is shown with
    /// this one too.
    /// </summary>
    private const string Minus = "\u2212";

    // Worked by hand: IST is UTC+05:30 all year.
    [Theory]
    [InlineData("2026-12-25T14:53:27Z", "25 Dec 2026, 8:23 PM")]
    [InlineData("2026-12-25T20:23:27+05:30", "25 Dec 2026, 8:23 PM")]
    [InlineData("2026-12-25T09:53:27-05:00", "25 Dec 2026, 8:23 PM")]
    [InlineData("2026-12-25T18:30:00Z", "26 Dec 2026, 12:00 AM")]
    [InlineData("2026-12-31T18:29:59.999Z", "31 Dec 2026, 11:59 PM")]
    [InlineData("2026-07-01T06:30:00Z", "1 Jul 2026, 12:00 PM")]
    [InlineData("2024-03-05T14:07:00", "5 Mar 2024, 2:07 PM")]
    [InlineData("2024-03-05 09:05", "5 Mar 2024, 9:05 AM")]
    [InlineData(" 2026-12-25T14:53:27Z ", "25 Dec 2026, 8:23 PM")]
    [InlineData("not a date", "not a date")]
    [InlineData("25/12/2026 25:00", "25/12/2026 25:00")]
    [InlineData("9999-12-31T23:59:59Z", "9999-12-31T23:59:59Z")]
    [InlineData("", "")]
    public void AMoment_IsShownInIndianTime_AndOneThatCannotBeReadAsSent(string sent, string shown)
    {
        // Five and a half hours are added to UTC, so 18:30 UTC is already midnight of the next
        // day, and 09:53:27 at -05:00 is 14:53:27 UTC. A moment without a zone is not moved. The
        // one at the end of year 9999 is shown as sent, as the shift would carry it past the last
        // date a DateTime can hold.
        Assert.Equal(shown, ShownTime.Text(sent));
        // Parts must agree with Text. An unreadable moment comes back whole as the date with an
        // empty time, so no comma is added.
        var (date, time) = ShownTime.Parts(sent);
        Assert.Equal(shown, time.Length == 0 ? date : $"{date}, {time}");
    }

    // The server's kinds (method, game name) and amounts, as the transaction row shows them.
    [Theory]
    [InlineData("Deposit", "", "500", "Deposit", "", "+₹500", "green")]
    [InlineData("Bonus", "First deposit bonus", "25", "Welcome bonus", "", "+₹25", "green")]
    [InlineData("Entry fee", "Ludo 2 players", "5", "Entry fee", "Ludo 2 players", Minus + "₹5", "red")]
    [InlineData("Refund", "Ludo 2 players", "5", "Refund", "Ludo 2 players", "+₹5", "green")]
    [InlineData("Referral", "Friend's first deposit", "12.5", "Referral", "Friend's first deposit", "+₹12.5", "green")]
    [InlineData("Withdrawal", "", "250.50", "Withdrawal", "", Minus + "₹250.5", "red")]
    [InlineData("Roulette", "Roulette chips", "10", "Roulette", "Roulette chips", Minus + "₹10", "red")]
    [InlineData("Roulette", "Roulette chips back", "7", "Roulette", "Roulette chips back", "+₹7", "green")]
    // Between the player's own balances: no money came or went.
    [InlineData("Transfer", "Winnings to deposit", "40", "Transfer", "Winnings to deposit", "₹40", "gold")]
    [InlineData("Jackpot", "", "40", "Jackpot", "", "₹40", "gold")]
    // A sign the server put on the figure wins; a figure that is none is shown as it came.
    [InlineData("Jackpot", "", "-40", "Jackpot", "", Minus + "₹40", "red")]
    [InlineData("Deposit", "", "lots", "Deposit", "", "lots", "gold")]
    [InlineData("Entry fee", "", "0", "Entry fee", "", "₹0", "gold")]
    public void ATransactionRow_IsSignedAndColouredByItsKind(string method, string game, string amount, string shownMethod, string shownGame, string shownAmount, string colour)
    {
        // The sign follows the method, and for roulette the game name as well: the stake is money
        // out, the chips back money in. A bonus for the first deposit is renamed and loses its
        // game name. Trailing zeros go, so 250.50 reads 250.5, and zero gets neither sign nor a
        // red or green colour.
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickTransactionHistory();
        h.Answer(GameEvents.GetHistory, $$"""{"status":"yes","no":0,"date":"2026-12-25T14:53:27Z","method":"{{method}}","amount":"{{amount}}","game_name":"{{game}}"}""");
        var row = Assert.Single(HistoryRows.Transactions(h.Ui));
        Assert.Equal((shownMethod, shownGame, shownAmount, colour), (Text(row, "Method"), Text(row, "GameName"), Text(row, "Amount"), ColourName(row)));
    }

    [Theory]
    [InlineData("Pending", "50", Minus + "₹50", "red")]
    [InlineData("Waiting", "50", Minus + "₹50", "red")]
    [InlineData("Paid", "50", Minus + "₹50", "red")]
    // Back in the winnings: no longer money out.
    [InlineData("Failed", "50", "₹50", "gold")]
    [InlineData("Returned", "50", "₹50", "gold")]
    public void AWithdrawalRow_IsMoneyOut_UnlessItCameBack(string status, string amount, string shown, string colour)
    {
        // The status decides the sign here, as the amount arrives without one. Failed and Returned
        // drop the minus and turn gold; the other statuses tried stay red.
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickWithdrawalHistory();
        h.Answer(GameEvents.GetWithdrawals, $$"""{"status":"yes","no":0,"date":"2026-12-25T20:23:27+05:30","transaction_status":"{{status}}","amount":"{{amount}}","destination":"UPI asha@okaxis"}""");
        var row = Assert.Single(HistoryRows.Withdrawals(h.Ui));
        Assert.Equal((status, shown, colour, "25 Dec 2026", "8:23 PM"), (Text(row, "Status"), Text(row, "Amount"), ColourName(row), Text(row, "Date"), Text(row, "Time")));
    }

    [Fact]
    public void AnEmptyHistory_SaysSo_WithNextOff_UntilARowComes()
    {
        var h = WithdrawHarness.SignedIn();
        var v = h.Ui.History;
        h.App.Wallet.clickTransactionHistory();
        h.App.Wallet.clickWithdrawalHistory();
        // No answer has come yet, and a list still waiting must not claim to be empty.
        Assert.False(v.historyEmptyTxt.ActiveSelf);
        h.Answer(GameEvents.GetHistory, """{"status":"no"}""");
        h.Answer(GameEvents.GetWithdrawals, """{"status":"no"}""");
        // ActiveInHierarchy also needs every parent to be active, so this shows that the text can
        // be seen and not merely that it is switched on.
        Assert.Equal((true, "Nothing here yet", false), (v.historyEmptyTxt.ActiveInHierarchy, v.historyEmptyTxt.Content, v.historyNextBtn.Interactable));
        Assert.Equal((true, "Nothing here yet", false), (v.withdrawalEmptyTxt.ActiveInHierarchy, v.withdrawalEmptyTxt.Content, v.withdrawalNextBtn.Interactable));
        Assert.False(h.Ui.loadingImg.ActiveSelf);

        // Reopening asks for the first page again, and the row that arrives takes the empty text
        // away.
        h.App.Wallet.clickTransactionHistory();
        h.Answer(GameEvents.GetHistory, """{"status":"yes","no":0,"date":"2026-12-25T14:53:27Z","method":"Bonus","amount":"25","game_name":""}""");
        Assert.False(v.historyEmptyTxt.ActiveSelf);
        Assert.Single(HistoryRows.Transactions(h.Ui));
    }

    /// <summary>
    /// An empty page past the start asks for the one before it: the \"no\" for 20 asks for 10, the
    /// next asks for 0, and the third finds the first page empty. It must send nothing more, or an
    /// empty history would be asked for without end.
    /// </summary>
    [Fact]
    public void EmptyPagesPastTheEnd_StepBackAPageEach_AndStopAtTheFirst()
    {
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickWithdrawalHistory();
        h.App.Wallet.NextWithdrawal();
        h.App.Wallet.NextWithdrawal();
        for (var i = 0; i < 3; i++)
            h.Answer(GameEvents.GetWithdrawals, """{"status":"no"}""");
        // Three offsets from opening and tapping, then two from stepping back.
        Assert.Equal(["0", "10", "20", "10", "0"], h.Socket.SentRecords(GameEvents.GetWithdrwals).Select(r => r.no));
        Assert.True(h.Ui.History.withdrawalEmptyTxt.ActiveInHierarchy);
        Assert.False(h.Ui.History.withdrawalNextBtn.Interactable);
    }

    // Rows that came for the page, and whether NEXT can be tapped after them.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void Next_IsOnOnlyAfterAFullPage(int rows, bool next)
    {
        // Both lists get the same number of rows, so they are held to the same rule. With 0 rows
        // no answer comes at all, which shows that Next is already off while a page is awaited.
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickTransactionHistory();
        h.App.Wallet.clickWithdrawalHistory();
        for (var i = 0; i < rows; i++)
        {
            h.Socket.Raise(GameEvents.GetHistory, $$"""{"status":"yes","no":{{i}},"date":"2026-12-25T14:53:27Z","method":"Deposit","amount":"5","game_name":""}""");
            h.Socket.Raise(GameEvents.GetWithdrawals, $$"""{"status":"yes","no":{{i}},"date":"2026-12-25T14:53:27Z","transaction_status":"Paid","amount":"5"}""");
        }
        h.Step();
        Assert.Equal((next, next), (h.Ui.History.historyNextBtn.Interactable, h.Ui.History.withdrawalNextBtn.Interactable));
        // The label's colour has to change with the button, or a Next that cannot be tapped would
        // still look ready.
        Assert.Equal(next ? UiKit.TextLight : UiKit.TextMuted, h.Ui.History.historyNextBtn.Find<Text>("historyNextBtnLabel")!.Colour);
    }

    /// <summary>
    /// The sign must be in the UI's character set and also have a glyph in the font files found on
    /// this machine. The regular font is required; the bold one is checked only where there is one.
    /// </summary>
    [Fact]
    public void TheUiFont_DrawsTheMinusSign()
    {
        Assert.Contains(0x2212, UiCharacterSet.All);
        var fonts = FontLocator.Locate(null, new Logger("fonts", new MemoryLogSink(), LogLevel.Debug));
        Assert.NotNull(fonts.Regular);
        Assert.True(FontCharacterMap.Load(fonts.Regular!)!.HasGlyph(0x2212), $"{fonts.Regular} has no U+2212");
        if (fonts.Bold is { } bold)
            Assert.True(FontCharacterMap.Load(bold)!.HasGlyph(0x2212), $"{bold} has no U+2212");
    }

    /// <summary>
    /// The colours are compared in guards because a case label takes only constants. An unknown
    /// colour comes back as its own text, so a failed comparison shows what was drawn.
    /// </summary>
    private static string ColourName(Node row) => row.Find<Text>("Amount")!.Colour switch
    {
        var c when c == UiKit.Green => "green",
        var c when c == UiKit.Red => "red",
        var c when c == UiKit.Gold => "gold",
        var c => c.ToString()!,
    };

    private static string Text(Node row, string name) => row.Find<Text>(name)!.Content;
}
