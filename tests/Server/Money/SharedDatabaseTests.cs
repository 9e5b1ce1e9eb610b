using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Money;
using Ludo.Server.Storage;
using Ludo.Tests.Databases;
using Microsoft.Extensions.Time.Testing;
using Xunit.Abstractions;

namespace Ludo.Tests.Server.Money;

/// <summary>
/// Two server processes on one PostgreSQL database, each with its own links to one account: the database alone puts
/// their money operations in order, and a node killed in the middle of them leaves nothing half-written.
/// </summary>
public sealed class SharedDatabaseTests(ITestOutputHelper output) : IDisposable
{
    private const string Number = "9000000001";
    private const string Device = "shared-device";
    private const long Step = 1_000;

    private readonly TestDatabases databases = new();

    [Fact]
    public async Task TwentyLinksOnEachOfTwoNodes_SpendOneAccount_ExactlyTheAffordableOperationsSucceed()
    {
        const int linksPerNode = 20;
        // 40 operations of 10 rupees each against 25 operations' worth of winnings.
        const long winnings = 25 * Step;
        var (store, account, wallet) = SharedAccount(winnings);
        using var first = await StartNodeAsync(store);
        using var second = await StartNodeAsync(store);
        var links = new List<ScriptedClient>();
        try
        {
            foreach (var node in new[] { first, second })
            {
                for (var i = 0; i < linksPerNode; i++)
                    links.Add(await SignedInAsync(node.Port));
            }
            // Every other link transfers to the deposit, the rest withdraw to the UPI id on file, all at once.
            var answers = await Task.WhenAll(links.Select((link, i) => Task.Run(() => SpendAsync(link, transfer: i % 2 == 0))));

            var done = answers.Count(a => a.Status == "success");
            Assert.Equal(25, done);
            Assert.All(answers.Where(a => a.Status != "success"), a => Assert.Equal(MoneyStatus.NotEnoughWinnings, a.Status));
            var transfers = answers.Where((a, i) => i % 2 == 0 && a.Status == "success").Count();
            Assert.Equal(new Balances(transfers * Step, 0), wallet.GetBalances(account));
            Assert.Equal((done - transfers) * Step, wallet.GetAccountBalance(AccountNames.PayoutsPending));
            var report = wallet.CheckInvariants();
            Assert.True(report.Ok, report.ToString());
            output.WriteLine($"{done} done, {transfers} transfers; retries on this side {wallet.Retries}; {report}");
        }
        finally
        {
            foreach (var link in links)
                await link.DisposeAsync();
        }
    }

    [Fact]
    public async Task ANodeKilledDuringMoneyOperations_LeavesEveryAcknowledgedOneOnce_AndTheLedgerWhole()
    {
        const int rounds = 5;
        const int linksPerNode = 6;
        const long winnings = 10_000 * Step;
        var (store, account, wallet) = SharedAccount(winnings);
        using var survivor = await StartNodeAsync(store);
        long acknowledged = 0, unanswered = 0;
        for (var round = 1; round <= rounds; round++)
        {
            using var victim = await StartNodeAsync(store);
            var links = new List<(ScriptedClient Link, bool OnVictim)>();
            foreach (var (node, onVictim) in new[] { (survivor, false), (victim, true) })
            {
                for (var i = 0; i < linksPerNode; i++)
                    links.Add((await SignedInAsync(node.Port), onVictim));
            }
            using var stop = new CancellationTokenSource();
            var work = links.Select(l => Task.Run(() => TransferUntilAsync(l.Link, stop.Token))).ToList();
            // Into the thick of it: the victim dies with requests in flight, the survivor goes on a while.
            await Task.Delay(400 + 100 * round);
            victim.Crash();
            await Task.Delay(200);
            stop.Cancel();
            foreach (var (answered, sent) in await Task.WhenAll(work))
            {
                acknowledged += answered;
                unanswered += sent - answered;
            }
            foreach (var (link, _) in links)
                await link.DisposeAsync();

            // A transfer the node acknowledged is in the journal once; one it never answered is there whole or not at all.
            var journal = TransfersIn(store);
            Assert.InRange(journal, acknowledged, acknowledged + unanswered);
            Assert.Equal(new Balances(journal * Step, winnings - journal * Step), wallet.GetBalances(account));
            var check = await ServerProcess.RunAsync("check-ledger", $"--Server:DataDir={store.Directory}", $"--Server:Database={store.Setting}");
            Assert.True(check.Exit == 0, check.Output + check.Error);
            output.WriteLine($"round {round}: {acknowledged} acknowledged, {unanswered} unanswered, {journal} in the journal");
        }
        Assert.True(acknowledged > rounds * linksPerNode, $"only {acknowledged} transfers were acknowledged");
        Assert.True(survivor.Port > 0);
    }

    public void Dispose() => databases.Dispose();

    // One account on a fresh PostgreSQL database, on file with what a withdrawal needs, its winnings funded.
    private (TestDatabase Store, long Account, SqliteWallet Wallet) SharedAccount(long winnings)
    {
        var store = databases.Make(Backends.Postgres);
        var database = store.Open();
        ServerSchema.MigrateAll(database);
        var accounts = new AccountStore(database);
        var account = accounts.Create(Number, Number, "Asha", "Pune", null, Device, null, DateTimeOffset.UtcNow)!.Id;
        Assert.True(accounts.SetPayout(account, PayoutField.AadharMasked, "XXXXXXXX1234"));
        Assert.True(accounts.SetPayout(account, PayoutField.Pan, "ABCDE1234F"));
        Assert.True(accounts.SetPayout(account, PayoutField.UpiId, "asha@okaxis"));
        var wallet = new SqliteWallet(database, new WalletSettings(), new FakeTimeProvider());
        Assert.True(wallet.ReferralReward(account, 999, winnings).Ok);
        return (store, account, wallet);
    }

    private static Task<ServerNode> StartNodeAsync(TestDatabase store) =>
        ServerNode.StartAsync($"--Server:DataDir={TestServers.NewDataDir()}", $"--Server:Database={store.Setting}");

    private static async Task<ScriptedClient> SignedInAsync(int port)
    {
        var link = await ScriptedClient.ConnectAsync(port);
        // The account's own device signs in without a code.
        await link.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, Device));
        var user = await link.NextAsync(GameEvents.VerifyUser);
        Assert.Equal(Number, user.GetProperty("mobile").GetString());
        return link;
    }

    private static async Task<(string Status, string Message)> SpendAsync(ScriptedClient link, bool transfer)
    {
        if (transfer)
            await link.EmitAsync(GameEvents.TransferWallet, r => r.withdrawAmt = Rupees.Text(Step));
        else
        {
            await link.SendAsync($$"""42["{{GameEvents.Withdraw}}",{"withdrawAmt":"{{Rupees.Text(Step)}}","wTypeStr":"UPI"}]""");
        }
        var answer = await link.NextAsync(GameEvents.Withdraw);
        return (answer.GetProperty("status").GetString()!, answer.ToString());
    }

    // Transfers one after another until told to stop or the node is gone; how many were answered and how many sent.
    private static async Task<(long Answered, long Sent)> TransferUntilAsync(ScriptedClient link, CancellationToken stop)
    {
        long sent = 0, answered = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                sent++;
                await link.EmitAsync(GameEvents.TransferWallet, r => r.withdrawAmt = Rupees.Text(Step));
                var answer = await link.NextAsync(GameEvents.Withdraw);
                Assert.Equal("success", answer.GetProperty("status").GetString());
                answered++;
            }
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException || link.Closed)
        {
            // The node died under this link: the request in flight is the one left unanswered.
        }
        return (answered, sent);
    }

    private static long TransfersIn(TestDatabase store)
    {
        using var database = store.Open();
        return database.Read(c => c.Number(null, "SELECT COUNT(*) FROM money_operations WHERE kind = 'transfer'"));
    }
}
