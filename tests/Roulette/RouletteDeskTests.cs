/*
 * Runs the server with its ledger and plays roulette against it over ScriptedClient links. A
 * signed-up player turns deposit into chips with VerifyChips, whose answer holds a ticket and the
 * hash of a seed. Spins then go over a second link that carries the ticket, and GameEnd reveals
 * the seed and pays the remaining chips back. With the seed the tests draw the spins again through
 * SpinDraw and compare them with the replies. Balances are in paise, and one chip is worth 100.
 */
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Protocol.Roulette;
using Ludo.Tests.Server;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Roulette;

/// <summary>The server's roulette over real links: it draws and counts every spin, and pays back only what it counted, once.</summary>
public sealed class RouletteDeskTests
{
    private const string A = "9876543210";
    private const string ClientSeed = "0123456789abcdef";
    private static readonly RouletteBet[] Board = [new("15", 1), new("7", 2), new("13", 5)];
    /// <summary>
    /// What a spin of Board takes from the chips: 4, not the 8 its three counts add up to. The
    /// expected credit is worked out with it on each spin, so a change to Board needs a new figure
    /// here.
    /// </summary>
    private const int BoardCost = 4;

    [Fact]
    public async Task TenSpins_AreDrawnFromTheCommittedSeed_AndTheEndPaysTheCountedChipsOnce()
    {
        await using var h = await StartWithLedgerAsync();
        var (main, id) = await h.SignUpWithMoneyAsync(A, "device-a", 10000);
        await using (main)
        {
            // Enough chips that ten spins of the board can never run out.
            var ticket = await StakeAsync(main, "50");
            // The 50 chips left the deposit when the stake was taken: 10000 - 50 * 100 = 5000.
            Assert.Equal(5000, h.Services.Cashier.BalancesOf(id).DepositPaise);
            // This link never signs in; the ticket sent with each spin ties it to the player's
            // session.
            await using var wheel = await h.ConnectAsync();
            var replies = new List<JsonElement>();
            for (var spin = 0; spin < 10; spin++)
                replies.Add(await SpinAsync(wheel, ticket.GetProperty("ticket").GetString()!, spin, Board));

            // Forged claims from any link, signed in or not, move nothing and end nothing.
            await using var other = await h.ConnectAsync();
            foreach (var link in new[] { main, other })
            {
                await link.EmitAsync(GameEvents.GameWin, r => (r.email, r.cash) = (A, "5000"));
                await link.EmitAsync(GameEvents.GameEnd, r => (r.email, r.credit, r.room) = (A, "100000", new string('a', 32)));
                // Without waiting here, the balance could be read before the server had dealt with
                // the forged messages, and the check would prove nothing.
                await link.SyncAsync();
            }
            Assert.Equal(5000, h.Services.Cashier.BalancesOf(id).DepositPaise);
            Assert.NotNull(h.Services.Roulette.OpenSession(id));

            // The right ticket comes with a false credit of 100000; the payout must follow the
            // server's own count.
            await wheel.EmitAsync(GameEvents.GameEnd, r => (r.email, r.credit, r.room) = (A, "100000", ticket.GetProperty("ticket").GetString()!));
            var seed = Convert.FromHexString(Text(await wheel.NextAsync(GameEvents.GameEnd), "seed"));

            // The hash was handed out with the ticket, before any bet, so a matching seed shows
            // that it was not chosen to suit the bets.
            Assert.Equal(ticket.GetProperty("seedHash").GetString(), SpinDraw.HashOf(seed));
            var chips = 50;
            for (var spin = 0; spin < 10; spin++)
            {
                var draw = SpinDraw.From(seed, ClientSeed, spin);
                var (usage, others) = RouletteRules.Hits(Board, draw.Number);
                var won = usage > 0 || others > 0;
                // If 7 comes up at 10, its two chips pay 20 while low and black miss, so 50 chips
                // become 50 + 20 - 4 = 66. A spin that hits nothing is reported with the value -1
                // and a win of 0.
                var win = won ? RouletteRules.Win(usage, others, draw.Multiplier) : 0;
                chips += win - BoardCost;
                Assert.Equal((draw.Number, won ? draw.Multiplier : -1, win, chips),
                    (Int(replies[spin], "number"), Int(replies[spin], "value"), Int(replies[spin], "win"), Int(replies[spin], "credit")));
            }
            Assert.Equal(5000 + chips * 100, h.Services.Cashier.BalancesOf(id).DepositPaise);

            await wheel.EmitAsync(GameEvents.GameEnd, r => r.room = ticket.GetProperty("ticket").GetString()!);
            await wheel.SyncAsync();
            Assert.Equal(5000 + chips * 100, h.Services.Cashier.BalancesOf(id).DepositPaise);
            // Ending the same session again neither pays nor answers, so the first GameEnd is
            // still the only one.
            Assert.Single(wheel.All(GameEvents.GameEnd));
        }
    }

    // The cap at once the stake (100 chips) and one chip on each of the 13 numbers: every spin wins its multiplier,
    // 10 97 times in 100 and never below 5, so the wins pass 100 chips by the 11th spin unless ten or more of the
    // first 14 come up 5 (about 1 in 10^17). The loop ends there or when the chips no longer cover the board.
    [Fact]
    public async Task ACappedSpin_AnswersTheWinItCredited_TheEndPaysThoseChips_AndThePlayersCheckPassesSayingSo()
    {
        await using var h = await StartWithLedgerAsync(("Money:RouletteMaxWinFactor", "1"));
        var (main, id) = await h.SignUpWithMoneyAsync(A, "device-a", 20000);
        await using (main)
        {
            var ticket = await StakeAsync(main, "100");
            var deposit = h.Services.Cashier.BalancesOf(id).DepositPaise;
            await using var wheel = await h.ConnectAsync();
            // Whatever number is drawn holds exactly one chip, so each spin costs 13 and by the
            // rule wins its multiplier.
            var board = Enumerable.Range(0, 13).Select(n => new RouletteBet(n.ToString(), 1)).ToArray();
            var replies = new List<JsonElement>();
            var chips = 100;
            // Stops while the chips can still pay for a board, because a spin they do not cover
            // would be refused.
            for (var spin = 0; spin < 14 && chips >= 13; spin++)
            {
                var reply = await SpinAsync(wheel, ticket.GetProperty("ticket").GetString()!, spin, board);
                replies.Add(reply);
                // The chips counted move by exactly the win answered.
                Assert.Equal(chips - 13 + Int(reply, "win"), Int(reply, "credit"));
                chips = Int(reply, "credit");
            }
            await wheel.EmitAsync(GameEvents.GameEnd, r => r.room = ticket.GetProperty("ticket").GetString()!);
            var seed = Convert.FromHexString(Text(await wheel.NextAsync(GameEvents.GameEnd), "seed"));

            // The position in the list is the spin number that went into the draw, so the replies
            // must stay in playing order.
            var ruleWins = replies.Select((_, spin) => SpinDraw.From(seed, ClientSeed, spin).Multiplier).ToList();
            // The value tells the full multiplier even where the cap cut the win, which lets a
            // capped spin be told from a miss.
            Assert.Equal(ruleWins, replies.Select(r => Int(r, "value")));
            // The win that meets the cap is cut, not refused: with 95 chips already won, a spin
            // worth 10 credits the last 5 and later ones nothing.
            Assert.Equal(100, replies.Sum(r => Int(r, "win")));
            Assert.Contains(replies.Select((r, spin) => Int(r, "win") < ruleWins[spin]), capped => capped);
            Assert.Equal(deposit + chips * 100, h.Services.Cashier.BalancesOf(id).DepositPaise);
            Assert.True(((Ludo.Server.Money.SqliteWallet)h.Services.Cashier.Wallet).CheckInvariants().Ok);

            var cappedWins = replies.Where((r, spin) => Int(r, "win") < ruleWins[spin]).Count();
            var records = replies.Select((r, spin) => new Ludo.Client.Roulette.SpinRecord(spin, board, Int(r, "number"), Int(r, "value"), Int(r, "win"))).ToList();
            // The chips held back are the rule's wins less the 100 credited. The ending follows
            // the number of capped spins, which varies with the random seed.
            Assert.Equal($"All {records.Count} spins verified; the session's win cap held back {ruleWins.Sum() - 100} chips of {cappedWins} {(cappedWins == 1 ? "win" : "wins")}",
                Ludo.Client.Roulette.SpinVerifier.Check(Convert.ToHexStringLower(seed), ticket.GetProperty("seedHash").GetString()!, ClientSeed, records));
        }
    }

    [Theory]
    [InlineData("replayed spin", 0, ClientSeed, "15:1")]
    [InlineData("spin out of order", 2, ClientSeed, "15:1")]
    [InlineData("another client seed", 1, "fedcba9876543210", "15:1")]
    [InlineData("bets above the chips", 1, ClientSeed, "7:10,8:10")]
    [InlineData("unknown name", 1, ClientSeed, "black:1")]
    [InlineData("number past the board", 1, ClientSeed, "17:1")]
    [InlineData("padded number", 1, ClientSeed, "07:1")]
    [InlineData("the same chip twice", 1, ClientSeed, "3:1,3:1")]
    [InlineData("no chips", 1, ClientSeed, "3:0")]
    [InlineData("an empty board", 1, ClientSeed, "")]
    public async Task BadSpin_IsRefused_AndTheSessionIsAsItWas(string what, int spin, string clientSeed, string bets)
    {
        await using var h = await StartWithLedgerAsync();
        var (main, id) = await h.SignUpWithMoneyAsync(A, "device-a", 5000);
        await using (main)
        {
            var ticket = (await StakeAsync(main, "10")).GetProperty("ticket").GetString()!;
            await using var wheel = await h.ConnectAsync();
            // One good spin comes first, so in the cases 0 is a replay, 1 is the next in turn and
            // 2 skips one. It also leaves at most 11 chips, too few for the 20 of "7:10,8:10".
            await SpinAsync(wheel, ticket, 0, [new("15", 1)]);
            var before = h.Services.Roulette.OpenSession(id);

            // Dropping empty entries turns "" into a board with no bets; otherwise p[1] would fail
            // in the test before anything was sent.
            var board = bets.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(b => b.Split(':')).Select(p => new RouletteBet(p[0], int.Parse(p[1]))).ToArray();
            var reply = await SpinAsync(wheel, ticket, spin, board, clientSeed);

            // A refusal still gets a reply, marked by a status that is not empty.
            Assert.True(Text(reply, "status").Length > 0, what);
            Assert.Equal(before, h.Services.Roulette.OpenSession(id));
        }
    }

    [Fact]
    public async Task AStakeTheDepositCannotCover_IsAnsweredNo_AndMovesNothing()
    {
        await using var h = await StartWithLedgerAsync();
        // 500 paise are 5 rupees, half of the stake asked for below.
        var (main, id) = await h.SignUpWithMoneyAsync(A, "device-a", 500);
        await using (main)
        {
            Assert.Equal("no", Text(await StakeAsync(main, "10"), "status"));
            Assert.Equal(500, h.Services.Cashier.BalancesOf(id).DepositPaise);
            Assert.Null(h.Services.Roulette.OpenSession(id));
        }
    }

    [Theory]
    [InlineData("-50")]
    [InlineData("1e9")]
    [InlineData("ten")]
    [InlineData("")]
    [InlineData("99999999999999999999")]
    public async Task AMalformedStake_IsAnsweredNo_SoTheTableDoesNotWait(string rupees)
    {
        await using var h = await StartWithLedgerAsync();
        // The deposit holds 500 rupees, enough for an ordinary stake, so most of these texts are
        // refused for their form and not for want of money.
        var (main, id) = await h.SignUpWithMoneyAsync(A, "device-a", 50_000);
        await using (main)
        {
            Assert.Equal("no", Text(await StakeAsync(main, rupees), "status"));
            Assert.Equal(50_000, h.Services.Cashier.BalancesOf(id).DepositPaise);
            Assert.Null(h.Services.Roulette.OpenSession(id));
            Assert.True(h.Services.Ledger.Check()!.Ok);
        }
    }

    private static async Task<JsonElement> StakeAsync(ScriptedClient main, string rupees)
    {
        // The answer comes back under the name of the request, so the same event is sent and
        // awaited.
        await main.EmitAsync(GameEvents.VerifyChips, r => (r.email, r.entryFee) = (A, rupees));
        return await main.NextAsync(GameEvents.VerifyChips);
    }

    private static async Task<JsonElement> SpinAsync(ScriptedClient wheel, string ticket, int spin, RouletteBet[] bets, string clientSeed = ClientSeed)
    {
        // Builds the Socket.IO packet by hand, 42 marking an event message, because the request is
        // a payload of its own and not the flat record that EmitAsync fills in.
        await wheel.SendAsync($"42[\"{GameEvents.RouletteSpin}\",{PayloadJson.Write(new RouletteSpinRequest(ticket, spin, clientSeed, bets))}]");
        return await wheel.NextAsync(GameEvents.RouletteSpin);
    }

    /// <summary>
    /// Throws when the key is missing or its value is not a whole number, so a malformed reply
    /// fails the test and is not read as 0.
    /// </summary>
    private static int Int(JsonElement e, string key) => e.GetProperty(key).GetInt32();
}
