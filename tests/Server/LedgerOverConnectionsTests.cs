/*
 * Loads a running server with twelve players who send random money requests at the same time, then
 * audits the ledger they leave behind. The test signs the players up, gives each an opening
 * deposit, runs HammerAsync for all of them at once and syncs every link before it checks
 * anything. That sync is needed because HammerAsync reads no answers, so requests may still be
 * under way when it returns. The audit covers the invariants, the gateway total, the first-deposit
 * bonus and each player's balances.
 */
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Hosting;
using Ludo.Server.Money;
using Ludo.Server.Storage;
using Ludo.Platform.Logging;
using Ludo.Tests.Databases;
using Ludo.Tests.Server.Fakes;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server;

/// <summary>The real ledger behind the real server, with many links sending money requests at once.</summary>
public sealed class LedgerOverConnectionsTests
{
    private const int Players = 12;
    /// <summary>
    /// Twelve players at 150 requests each make 1,800 requests per backend.
    /// </summary>
    private const int RequestsEach = 150;
    private const long StartingPaise = 50_000;

    private static readonly string[] PaidTables = ["1v1-5", "1v1-10", "4p1w-25", "4p2w-10", "4p3w-50"];
    /// <summary>
    /// Usable amounts are mixed with zero, negative, fractional, exponent, huge, non-numeric and
    /// empty ones, so that badly formed input arrives in the middle of the concurrent load.
    /// </summary>
    private static readonly string[] Amounts = ["1", "5", "20", "49", "0", "-5", "1.5", "1e9", "99999999999", "abc", ""];

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ThousandsOfConcurrentRequests_KeepEveryLedgerInvariant(string backend)
    {
        using var database = TestDatabase.Create(backend);
        var log = new MemoryLogSink();
        // The fake clock moves only when told to, so no time passes for the server during the
        // load, and matches go to a recording host.
        var options = new StandInServerOptions
        {
            Clock = new FakeTimeProvider(GameHarness.Start),
            MatchHost = _ => new RecordingMatchHost(),
            Console = TextWriter.Null,
        };
        await using var server = await TestServers.StartAsync(log, options, ("DataDir", database.Directory), ("Database", database.Setting));
        // The audit calls the concrete wallet, and IsType demands exactly this class, on the
        // Postgres backend as well.
        var wallet = Assert.IsType<SqliteWallet>(server.Services.Wallet);

        var clients = new List<(ScriptedClient Client, long Id)>();
        // The two-digit suffix gives the numbers 9876500000 to 9876500011, a different one for
        // each player.
        for (var i = 0; i < Players; i++)
            clients.Add(await SignUpAsync(server, $"98765000{i:D2}", $"device-{i}"));
        // The order key carries the account id, so each player's opening deposit is an operation
        // of its own.
        foreach (var (_, id) in clients)
            Assert.True(server.Services.Cashier.Deposit($"start-{id}", id, StartingPaise).Ok);
        try
        {
            // Every player has its own Random, as one instance must not be shared between threads.
            // The fixed seeds 1000 to 1011 repeat each player's sequence of requests from run to
            // run; only the interleaving differs.
            var askedForBonus = await Task.WhenAll(clients.Select((c, i) => Task.Run(() => HammerAsync(c.Client, new Random(1000 + i)))));
            foreach (var (client, _) in clients)
                await client.SyncAsync();

            var report = wallet.CheckInvariants();
            Assert.True(report.Ok, report.ToString());
            // The load really moved money: fees, refunds, transfers and stakes, beyond the starting deposits.
            Assert.True(report.Operations > Players * 10, report.ToString());
            // Deposits take the gateway account below zero, so its balance is negated: 12 × 50,000
            // = 600,000 paise. The equality also shows that nothing in the load drew further money
            // through the gateway.
            var deposited = -wallet.GetAccountBalance(AccountNames.Gateway);
            Assert.Equal(Players * StartingPaise, deposited);
            // Whoever asked for the first-deposit bonus, however often, was paid it exactly once; nobody else was.
            var bonus = server.Settings.Money.FirstDepositBonusPaise;
            // A bonus of zero would make the comparison below pass whether or not anything was
            // paid.
            Assert.True(bonus > 0);
            // At least one player must have asked, or the paid-once check would have nothing to
            // prove.
            Assert.Contains(true, askedForBonus);
            // Task.WhenAll keeps the order of its tasks, so index i means the same player in both
            // lists.
            for (var i = 0; i < Players; i++)
                Assert.Equal(askedForBonus[i] ? bonus : 0, BonusPaid(server, clients[i].Id));
            foreach (var (_, id) in clients)
            {
                var b = wallet.GetBalances(id);
                Assert.True(b.DepositPaise >= 0 && b.WinningsPaise >= 0);
            }
        }
        finally
        {
            foreach (var (client, _) in clients)
                await client.DisposeAsync();
        }
    }

    /// <summary>Sends the workload; true when it asked for the first-deposit bonus at least once.</summary>
    private static async Task<bool> HammerAsync(ScriptedClient client, Random random)
    {
        var askedForBonus = false;
        for (var n = 0; n < RequestsEach; n++)
        {
            var amount = Amounts[random.Next(Amounts.Length)];
            // Next(7) gives 0 to 6, so the default case stands for 6 alone.
            switch (random.Next(7))
            {
                case 0:
                    await client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = PaidTables[random.Next(PaidTables.Length)]);
                    break;
                case 1:
                    await client.EmitAsync(GameEvents.RemoveUser, new TestObject());
                    break;
                case 2:
                    await client.EmitAsync(GameEvents.TransferWallet, r => r.withdrawAmt = amount);
                    break;
                case 3:
                    await client.EmitAsync(GameEvents.InsertDeposit, r => r.firstDeposit = "100000");
                    // Set on sending, not on success, and repeats are expected: the test compares
                    // asking at least once with being paid exactly once.
                    askedForBonus = true;
                    break;
                case 4:
                    await client.EmitAsync(GameEvents.VerifyChips, r => r.entryFee = amount);
                    break;
                case 5:
                    await client.EmitAsync(GameEvents.GameEnd, r => r.credit = amount);
                    break;
                default:
                    await client.EmitAsync(GameEvents.GetDeposit, new TestObject());
                    break;
            }
        }
        return askedForBonus;
    }

    /// <summary>What the bonus operation put on one player's deposit, read from the journal apart from the rest of the load.</summary>
    private static long BonusPaid(StandInServer server, long accountId) =>
        server.Services.Database.Read(c => (long)c.Scalar(null, """
            SELECT COALESCE(SUM(p.amount), 0) FROM money_postings p
            JOIN money_operations o ON o.id = p.operation_id JOIN money_accounts a ON a.id = p.account_id
            WHERE o.op_key = $k AND o.status = $ok AND a.name = $deposit
            """, ("$k", MoneyKeys.FirstDepositBonus(accountId)), ("$ok", MoneyStatus.Success), ("$deposit", AccountNames.Deposit(accountId)))!);

    /// <summary>
    /// Registration goes in a fixed order: the number, the texted code read from the server's
    /// outbox, then the player's details. The account id comes from the VerifyUser answer, where it
    /// is a JSON string and not a number.
    /// </summary>
    private static async Task<(ScriptedClient, long)> SignUpAsync(StandInServer server, string number, string device)
    {
        var client = await ScriptedClient.ConnectAsync(server.Port);
        await client.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (number, device));
        await client.NextAsync(GameEvents.RegisterAvailable);
        await client.VerifyTextedCodeAsync(server.Services.Outbox, number);
        await client.EmitAsync(GameEvents.RegisterAvailable, r =>
            (r.name, r.email, r.mobile, r.address, r.deviceID) = ("Ravi Kumar", number, number, "7 Park Street, Kolkata", device));
        var user = await client.NextAsync(GameEvents.VerifyUser);
        return (client, long.Parse(user.GetProperty("id").GetString()!));
    }
}
