/*
 * Plays one paid 1v1 to its end and compares the receipt's figures with the change in wallet
 * balances around the match. A second account joins the table over the wire but never plays, so
 * its fee is paid and the client under test wins. The test moves the server's clock by hand to
 * start the round, pass the join grace and run the turns. The receipt is then opened twice, from
 * the result panel and from the history, and both go through the same ledger check.
 */
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Protocol;
using Ludo.Server.Match;
using Ludo.Server.Money;
using Ludo.Tests.Server.Match.Wire;
using Xunit.Abstractions;

namespace Ludo.Tests.EndToEnd;

/// <summary>
/// A paid 1v1 over real sockets against a player who never comes: the client wins, its result panel's RECEIPT and
/// its history's match row each open the receipt, and every figure on it is what the ledger moved.
/// </summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class ReceiptEndToEndTests(ITestOutputHelper output)
{
    [Fact]
    public async Task APaidMatchsReceipt_FromTheResultPanelAndTheHistory_ShowsTheLedgersFigures()
    {
        // The fixed seed 71 goes with a SeededDice factory; the receipt's "Dice" line is later
        // expected to read "verified".
        await using var h = await MatchWireHarness.StartAsync(71, MatchWireHarness.TestSettings, seats => new SeededDice(seats));
        // Everything awaited comes first: the client's frames then run on this thread alone.
        var absent = await h.SignUpAsync("9870007102", 10_000);
        // This join is the absent player's last act: it takes the second seat and pays the second
        // fee.
        await absent.Client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-5");
        await absent.Client.SyncAsync();
        var c = SeatedClient.Start(h.Server.Port, "9870007101");
        try
        {
            c.SignUp(h.Server);
            // Both balances are taken after sign-up and before the join, so the later differences
            // hold what the match moved and nothing from signing up.
            var houseBefore = h.Wallet.GetAccountBalance(AccountNames.HouseCommission);
            var winningsBefore = h.Wallet.GetBalances(c.AccountId).WinningsPaise;
            // The steps of MatchAgainstBotsTests.Seat are written out here because that helper
            // waits for the first turn without moving the clock, and this turn comes only after
            // the join grace.
            c.JoinTable("1v1-5", 2);
            c.Until(() => h.Services.Lobby.PlaceOf(c.AccountId) is not null, "the table place");
            h.Clock.SetUtcNow(h.Services.Lobby.NextStart("1v1-5")!.Value);
            h.Host.Ticker.Tick();
            var key = h.Services.Lobby.PlaceOf(c.AccountId)!.Key;
            c.Until(() => c.Ui.Board.gamePanel.ActiveSelf && c.Match.Dice is not null, "the seat and the dice commitment");
            // The other seat never announces itself: play starts after the join grace.
            for (var i = 0; i < 40 && h.Host.Inspect(key)?.Phase is null or Ludo.Server.Match.Engine.MatchPhase.NotStarted; i++)
                h.Advance(TimeSpan.FromSeconds(1));
            c.Until(() => !c.Ui.Search.searchPanel.ActiveSelf, "the first turn");
            // On the absent seat's turns PlayToEnd advances the clock by the bot delay, again and
            // again, until the server moves the match on.
            MatchAgainstBotsTests.PlayToEnd(h, c, key, 2);
            c.Until(() => c.Ui.Result.GameOverPanel.ActiveSelf, "the result panel");

            var house = h.Wallet.GetAccountBalance(AccountNames.HouseCommission) - houseBefore;
            var prize = h.Wallet.GetBalances(c.AccountId).WinningsPaise - winningsBefore;
            // Amounts are in paise: two ₹5 fees make 1000, of which 850 goes to the winner and 150
            // to the house.
            Assert.Equal(850, prize);
            Assert.Equal(150, house);
            var receipt = c.Ui.Receipt;
            Assert.True(c.Click(c.Ui.Result.receiptBtn));
            c.Until(() => receipt.receiptPanel.ActiveSelf, "the receipt");
            AssertShowsLedger(receipt, prize, house);

            // The receipt must be closed here, or the later wait for it to open from the history
            // would pass at once.
            Assert.True(c.Click(receipt.closeBtn));
            Assert.True(c.Click(c.Ui.Result.backMenuBtn));
            c.App.Wallet.clickTransactionHistory();
            c.Until(() => c.Ui.History.historyScrollContent.Children.Count > 0, "the history rows");
            // The first row is taken to be the match; its Open button must be active, since that
            // leads to the receipt.
            var row = c.Ui.History.historyScrollContent.Children[0];
            var open = row.Find<Ludo.Platform.Scene.Button>("Open")!;
            Assert.True(open.ActiveSelf);
            Assert.True(c.Click(open));
            c.Until(() => receipt.receiptPanel.ActiveSelf, "the receipt from the history");
            AssertShowsLedger(receipt, prize, house);
            Assert.DoesNotContain(c.Log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.True(h.Wallet.CheckInvariants().Ok);
        }
        catch
        {
            // Exception type and message are added to the log lines, so a failed run shows the
            // cause beside the last steps.
            foreach (var e in c.Log.Entries.TakeLast(30))
                output.WriteLine(e.Message + (e.Error is null ? "" : " " + e.Error.GetType().Name + ": " + e.Error.Message));
            throw;
        }
        finally
        {
            c.Quit();
        }
    }

    /// <summary>
    /// Takes the ledger's differences in paise and formats them with MoneyFormat, so the receipt is
    /// compared as the text a player sees.
    /// </summary>
    private static void AssertShowsLedger(Ludo.Client.Wallet.ReceiptView receipt, long prize, long house)
    {
        // Labels and figures are parallel arrays matched by index. A label that is missing gives
        // index -1, and the lookup then throws, which fails the test.
        string Figure(string label) => receipt.figureTxt[Array.FindIndex(receipt.labelTxt, t => t.Content.StartsWith(label, StringComparison.Ordinal))].Content;
        // Two seats paid the table's ₹5.
        Assert.Equal("₹10", Figure("Entry fees (₹5 × 2)"));
        Assert.Equal(MoneyFormat.Rupees(prize), Figure("Prize pool"));
        Assert.Equal(MoneyFormat.Rupees(house), Figure("Commission"));
        Assert.Equal($"{MoneyFormat.Rupees(prize)} + {MoneyFormat.Rupees(house)}", Figure("Fees = pool + commission"));
        Assert.Equal(MoneyFormat.Rupees(prize), Figure("Prizes = pool"));
        // The line ranked first must carry the whole pool, as a 1v1 here pays one winner.
        Assert.Equal(MoneyFormat.Rupees(prize), Figure("1. "));
        Assert.Equal("verified", Figure("Dice"));
        Assert.DoesNotContain(receipt.labelTxt, t => t.Content.Contains("do not add up", StringComparison.Ordinal));
    }
}
