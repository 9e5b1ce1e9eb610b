/*
 * Races two threads, each with its own wallet on a shared database, through the same settle,
 * refund or deposit call. The first wallet alone funds player 1 and pays 25 entries, then one race
 * is run per pot and its two answers are stored. Only after the last race are the answers, the
 * final balances and the books checked.
 */
using Ludo.Server.Money;
using Ludo.Tests.Databases;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server.Money;

/// <summary>
/// Two wallets on one database, each with a pool of its own, as two servers have: the same request reaching both at
/// once moves money once, and the later one is answered as a replay of the first, never as a refusal.
/// </summary>
public sealed class TwoPoolWalletTests : IDisposable
{
    private const int Pots = 25;

    private readonly TestDatabases databases = new();

    public static TheoryData<string, string> Requests => new()
    {
        { Backends.Sqlite, "settle" }, { Backends.Postgres, "settle" },
        { Backends.Sqlite, "refund" }, { Backends.Postgres, "refund" },
        { Backends.Sqlite, "deposit" }, { Backends.Postgres, "deposit" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void OneRequestOnTwoServersAtOnce_MovesMoneyOnce_AndBothAreAnsweredAlike(string backend, string request)
    {
        var store = databases.Make(backend);
        var wallets = new[] { Wallet(store), Wallet(store) };
        var w = wallets[0];
        Assert.True(w.Deposit("funds", 1, 1_000_000).Ok);
        for (var pot = 0; pot < Pots; pot++)
            Assert.True(w.PayEntry($"table-{pot}", 1, 1_000).Ok);
        // Table, match and order ids all carry the pot number, so each round races on keys not
        // used before.
        Func<SqliteWallet, int, MoneyResult> act = request switch
        {
            "settle" => (wallet, pot) => wallet.Settle($"table-{pot}", $"match-{pot}", [(1, 900)]),
            "refund" => (wallet, pot) => wallet.RefundEntry($"table-{pot}", $"match-{pot}", 1),
            _ => (wallet, pot) => wallet.Deposit($"order-{pot}", 1, 500),
        };

        var answers = new MoneyResult[Pots, 2];
        for (var pot = 0; pot < Pots; pot++)
        {
            // Holds both threads until each is ready; otherwise the first could finish before the
            // second starts and nothing would overlap.
            using var go = new Barrier(2);
            var both = Enumerable.Range(0, 2).Select(side => new Thread(() =>
            {
                go.SignalAndWait(TimeSpan.FromSeconds(30));
                // Each thread writes a cell of its own, and the joins come before any read, so the
                // array needs no lock.
                answers[pot, side] = act(wallets[side], pot);
            })).ToList();
            both.ForEach(t => t.Start());
            both.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));
        }

        for (var pot = 0; pot < Pots; pot++)
        {
            var (first, second) = (answers[pot, 0], answers[pot, 1]);
            Assert.True(first.Ok && second.Ok, $"pot {pot}: {first} / {second}");
            // Exactly one answer may be the original: a sum of 2 would mean both claimed to move
            // money, 0 that neither did.
            Assert.Equal(1, (first.Replayed ? 0 : 1) + (second.Replayed ? 0 : 1));
            Assert.Equal(first with { Replayed = false }, second with { Replayed = false });
        }
        // The entries leave 1,000,000 - 25,000 = 975,000 in deposit. Settling adds 22,500 to
        // winnings, refunding restores the full million, and the deposits add 12,500 to make
        // 987,500. One request applied twice would shift these totals.
        var moved = request switch { "settle" => new Balances(1_000_000 - Pots * 1_000, Pots * 900), "refund" => new Balances(1_000_000, 0), _ => new Balances(1_000_000 - Pots * 1_000 + Pots * 500, 0) };
        Assert.Equal(moved, w.GetBalances(1));
        var report = w.CheckInvariants();
        Assert.True(report.Ok, report.ToString());
    }

    public void Dispose() => databases.Dispose();

    private static SqliteWallet Wallet(TestDatabase store) => new(store.Open(), new WalletSettings(), new FakeTimeProvider());
}
