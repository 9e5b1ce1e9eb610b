/*
 * Takes the balances before a match, plays it to the end, and then asks for its receipt over each
 * player's link. The amounts are checked twice, against the table's fixed figures and against what
 * the wallet really moved. All figures are in paise. The balances must be read before
 * StartTableAsync, which takes the fees.
 */
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Money;

namespace Ludo.Tests.Server.Match.Wire;

/// <summary>
/// A paid 1v1 match over real sockets, then each player's "MatchReceipt": the figures add up and are the ledger's
/// (the balances moved), the history's match row names the match, and someone who did not sit in it learns nothing.
/// </summary>
public sealed class MatchReceiptTests
{
    [Fact]
    public async Task TheReceipt_OfAPaidMatch_AddsUp_AndEqualsWhatTheLedgerMoved()
    {
        await using var h = await MatchWireHarness.StartAsync(61, seededDice: seats => new Ludo.Server.Match.SeededDice(seats));
        // Signed up but not seated, so the refusal at the end rests on not having played and not
        // on being unknown to the server.
        var outsider = await h.SignUpAsync("9870006199", 10_000);
        var (a, b) = await h.SignUpTwoAsync("98700061");
        var houseBefore = h.Wallet.GetAccountBalance(AccountNames.HouseCommission);
        var before = new[] { a, b }.ToDictionary(p => p.AccountId, p => h.Wallet.GetBalances(p.AccountId));
        var key = await h.StartTableAsync("1v1-5", a, b);
        await MatchDriver.PlayToEndAsync(h, key, [a, b], new Random(61));

        foreach (var p in new[] { a, b })
        {
            await p.Client.EmitAsync(GameEvents.MatchReceipt, r => r.room = key);
            var receipt = await p.Client.NextAsync(GameEvents.MatchReceipt);
            Assert.Equal("yes", receipt.GetProperty("status").GetString());
            Assert.Equal(key, receipt.GetProperty("room").GetString());
            Assert.Equal("1v1 Battle", receipt.GetProperty("table").GetString());
            // The table: ₹5 a seat, one prize of ₹8.50.
            Assert.Equal(500, receipt.GetProperty("fee").GetInt64());
            Assert.Equal(1000, receipt.GetProperty("fees").GetInt64());
            Assert.Equal(850, receipt.GetProperty("pool").GetInt64());
            Assert.Equal(150, receipt.GetProperty("commission").GetInt64());
            var seats = receipt.GetProperty("seats").EnumerateArray().ToList();
            Assert.Equal(2, seats.Count);
            // The seats come in order of place, not of seat number, so the winner is first.
            Assert.Equal([1, 2], seats.Select(s => s.GetProperty("place").GetInt32()));
            Assert.Equal(850, seats.Sum(s => s.GetProperty("prize").GetInt64()));
            // Each seat's prize is what its winnings gained; the house kept the commission.
            foreach (var s in seats)
            {
                // The receipt names seats, not accounts, so the seat number leads back to the
                // player whose balance is compared.
                var player = s.GetProperty("seat").GetInt32() == a.Seat ? a : b;
                var gained = h.Wallet.GetBalances(player.AccountId).WinningsPaise - before[player.AccountId].WinningsPaise;
                Assert.Equal(gained, s.GetProperty("prize").GetInt64());
            }
            // The fees of 1000 less the prize of 850 leave 150. Asking for a receipt moves no
            // money, so this holds in both rounds of the loop.
            Assert.Equal(150, h.Wallet.GetAccountBalance(AccountNames.HouseCommission) - houseBefore);
            // Two entries and the settlement.
            Assert.Equal(3, receipt.GetProperty("ledger").GetArrayLength());
            Assert.Equal("verified", receipt.GetProperty("dice").GetString());
            Assert.True(DateTimeOffset.Parse(receipt.GetProperty("started").GetString()!) <= DateTimeOffset.Parse(receipt.GetProperty("ended").GetString()!));

            // The match is the newest entry, so the first row to arrive must carry its key.
            await p.Client.EmitAsync(GameEvents.GetHistory, r => r.no = "0");
            var row = await p.Client.NextAsync(GameEvents.GetHistory);
            Assert.Equal(key, row.GetProperty("room").GetString());
        }

        await outsider.Client.EmitAsync(GameEvents.MatchReceipt, r => r.room = key);
        var refused = await outsider.Client.NextAsync(GameEvents.MatchReceipt);
        Assert.Equal("no", refused.GetProperty("status").GetString());
        // The refusal may leave "seats" out or send it as something other than an array; either
        // way it lists nobody.
        Assert.False(refused.TryGetProperty("seats", out var none) && none.ValueKind == JsonValueKind.Array);
        Assert.True(h.Wallet.CheckInvariants().Ok);
    }
}
