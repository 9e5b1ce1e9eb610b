using Ludo.Server.Money;
using Ludo.Server.Storage;
using System.Data.Common;
using Microsoft.Extensions.Time.Testing;

using Ludo.Tests.Databases;

namespace Ludo.Tests.Server.Money;

/// <summary>The journal's guarantees: append-only, whole or absent, checked by reconciliation, and corrected only by reversal.</summary>
public sealed class LedgerIntegrityTests
{
    [Theory]
    [BackendData("UPDATE money_postings SET amount = amount + 1")]
    [BackendData("DELETE FROM money_postings")]
    [BackendData("UPDATE money_operations SET status = 'x'")]
    [BackendData("DELETE FROM money_operations")]
    public void Journal_RefusesChangesToWhatIsWritten(string backend, string sql)
    {
        using var harness = new WalletHarness(backend);
        Assert.True(harness.Wallet.Deposit("order-1", 1, 700).Ok);

        var error = Assert.ThrowsAny<DbException>(() => harness.Database.Write((connection, transaction) => Run(connection, transaction, sql)));

        Assert.Contains("append-only", error.Message);
        harness.AssertWhole();
    }

    [Theory]
    [BackendData("UPDATE money_accounts SET balance = balance + 1 WHERE name = 'player:1:deposit'", "caches")]
    [BackendData("UPDATE money_accounts SET balance = 0 WHERE name = 'gateway'", "sum to")]
    [BackendData("UPDATE money_pots SET settled_by = 'match-x'", "pot table-1")]
    [BackendData("UPDATE money_withdrawals SET state = 'paid'", "paid withdrawals")]
    [BackendData("UPDATE money_roulette SET ended = 1", "roulette session wheel-1")]
    public void CheckInvariants_FindsTampering(string backend, string sql, string finding)
    {
        using var harness = new WalletHarness(backend);
        var w = harness.Wallet;
        Assert.True(w.Deposit("order-1", 1, 5_000).Ok);
        Assert.True(w.ReferralReward(1, 2, 5_000).Ok);
        Assert.True(w.PayEntry("table-1", 1, 1_000).Ok);
        Assert.True(w.HoldWithdrawal("req-1", 1, 1_000).Ok);
        Assert.True(w.RouletteStake("wheel-1", 1, 1_000).Ok);
        harness.AssertWhole();

        harness.Database.Write((connection, transaction) => Run(connection, transaction, sql));
        var report = w.CheckInvariants();

        Assert.False(report.Ok);
        Assert.Contains(report.Problems, problem => problem.Contains(finding));
    }

    public static TheoryData<string> OperationKinds =>
        ["deposit", "entry", "settle", "refund", "transfer", "withdraw-hold", "withdraw-paid", "roulette-stake", "roulette-end", "reverse"];

    [Theory]
    [BackendMemberData(nameof(OperationKinds))]
    public void FailureBeforeCommit_LeavesNothing_AndTheOperationCanRunAgain(string backend, string kind)
    {
        using var harness = new WalletHarness(backend);
        var w = harness.Wallet;
        Assert.True(w.Deposit("funds", 1, 10_000).Ok);
        Assert.True(w.ReferralReward(1, 2, 10_000).Ok);
        Assert.True(w.PayEntry("table-0", 1, 1_000).Ok);
        Assert.True(w.HoldWithdrawal("req-0", 1, 1_000).Ok);
        Assert.True(w.RouletteStake("wheel-0", 1, 1_000).Ok);
        Assert.True(w.Deposit("mistaken", 1, 300).Ok);
        Func<MoneyResult> act = kind switch
        {
            "deposit" => () => w.Deposit("order-1", 1, 500),
            "entry" => () => w.PayEntry("table-1", 1, 500),
            "settle" => () => w.Settle("table-0", "match-0", [(1, 600)]),
            "refund" => () => w.RefundEntry("table-0", "match-0", 1),
            "transfer" => () => w.TransferWinnings("transfer-1", 1, 500),
            "withdraw-hold" => () => w.HoldWithdrawal("req-1", 1, 500),
            "withdraw-paid" => () => w.CompleteWithdrawal("req-0", true),
            "roulette-stake" => () => w.RouletteStake("wheel-1", 1, 500),
            "roulette-end" => () => w.RouletteEnd("wheel-0", 300),
            "reverse" => () => w.Reverse(MoneyKeys.Deposit("mistaken")),
            _ => throw new ArgumentException(kind),
        };
        var before = harness.State();
        harness.Changed.Clear();
        w.FaultHook = k => throw new IOException($"cut short in {k}");

        var cut = act();

        Assert.Equal((false, MoneyStatus.Unavailable), (cut.Ok, cut.Status));
        Assert.Equal(before, harness.State());
        Assert.Empty(harness.Changed);
        w.FaultHook = null;
        var done = act();
        Assert.True(done is { Ok: true, Replayed: false }, done.ToString());
        harness.AssertWhole();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Listeners_AreToldAfterTheCommit_AndOneThatThrowsChangesNothing(string backend)
    {
        using var harness = new WalletHarness(backend);
        var w = harness.Wallet;
        var seen = new List<Balances>();
        w.BalancesChanged += _ => throw new InvalidOperationException("a broken listener");
        // A listener reads through a connection of its own: it must see the committed balances.
        w.BalancesChanged += account => seen.Add(w.GetBalances(account));

        var result = w.Deposit("order-1", 1, 900);

        Assert.True(result.Ok);
        Assert.Equal([new Balances(900, 0)], seen);
        Assert.Equal(new Balances(900, 0), w.GetBalances(1));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Reverse_UndoesADepositOnce_ByPostingTheLegsBack(string backend)
    {
        using var harness = new WalletHarness(backend);
        var w = harness.Wallet;
        Assert.True(w.Deposit("order-1", 1, 900).Ok);
        var key = MoneyKeys.Deposit("order-1");

        var reversed = w.Reverse(key);
        var again = w.Reverse(key);

        Assert.Equal(new MoneyResult(true, MoneyStatus.Success, default), reversed);
        Assert.Equal(reversed with { Replayed = true }, again);
        Assert.Equal(0, w.GetAccountBalance(AccountNames.Gateway));
        // The journal keeps both the deposit and its reversal.
        Assert.Equal("; 2 operations, 4 postings", harness.State());
        harness.AssertWhole();
    }

    [Theory]
    [BackendData("spent deposit", MoneyStatus.NotEnoughDeposit)]
    [BackendData("settlement", MoneyStatus.NotReversible)]
    [BackendData("unknown key", MoneyStatus.NoSuchOperation)]
    public void Reverse_IsRefused_WhereItWouldBreakTheBooks(string backend, string what, string status)
    {
        using var harness = new WalletHarness(backend);
        var w = harness.Wallet;
        Assert.True(w.Deposit("order-1", 1, 900).Ok);
        Assert.True(w.PayEntry("table-1", 1, 500).Ok);
        Assert.True(w.Settle("table-1", "match-1", [(1, 500)]).Ok);
        var before = harness.State();

        var result = w.Reverse(what switch
        {
            "spent deposit" => MoneyKeys.Deposit("order-1"),
            "settlement" => MoneyKeys.Settle("match-1"),
            _ => "deposit:nothing",
        });

        Assert.Equal((false, status), (result.Ok, result.Status));
        Assert.Equal(before, harness.State());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public void Restart_KeepsBalancesAndKeys(string backend)
    {
        using var harness = new WalletHarness(backend);
        var first = harness.Wallet.Deposit("order-1", 1, 900);
        harness.Database.ClearPool();

        var reopened = new SqliteWallet(harness.Store.Open(), new WalletSettings(), new FakeTimeProvider());

        Assert.Equal(new Balances(900, 0), reopened.GetBalances(1));
        Assert.Equal(first with { Replayed = true }, reopened.Deposit("order-1", 1, 900));
        Assert.True(reopened.CheckInvariants().Ok);
    }

    private static int Run(DbConnection connection, DbTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteNonQuery();
    }
}
