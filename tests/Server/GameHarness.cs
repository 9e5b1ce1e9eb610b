using System.Text.Json;
using Ludo.Platform.Logging;
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Hosting;
using Ludo.Tests.Server.Fakes;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server;

/// <summary>A stand-in server on loopback with an in-memory wallet (or the SQLite ledger), a manual clock and a recording match host.</summary>
internal sealed class GameHarness : IAsyncDisposable
{
    // Ten seconds past a whole minute, so the one-minute tables start 50 seconds from now.
    public static readonly DateTimeOffset Start = new(2026, 1, 1, 6, 0, 10, TimeSpan.Zero);

    private readonly FakeWallet? wallet;

    private GameHarness(StandInServer server, FakeWallet? wallet, FakeTimeProvider clock, RecordingMatchHost host, MemoryLogSink log, string dataDir)
    {
        Server = server;
        this.wallet = wallet;
        Clock = clock;
        Host = host;
        Log = log;
        DataDir = dataDir;
    }

    public StandInServer Server { get; }
    public FakeWallet Wallet => wallet ?? throw new InvalidOperationException("this server runs on the SQLite ledger");
    public FakeTimeProvider Clock { get; }
    public RecordingMatchHost Host { get; }
    public MemoryLogSink Log { get; }
    public string DataDir { get; }
    public int Port => Server.Port;
    public GameServices Services => Server.Services;

    public static async Task<GameHarness> StartAsync(params (string Key, string Value)[] settings) =>
        await StartAsync(new FakeWallet(), new FakeTimeProvider(Start), TestServers.NewDataDir(), settings);

    /// <summary>A server on an existing data folder and wallet, as after a restart.</summary>
    /// <summary>A server on the SQLite ledger in a fresh data folder, so that operator commands can work on the same money.</summary>
    public static Task<GameHarness> StartWithLedgerAsync(params (string Key, string Value)[] settings) =>
        StartAsync(null, new FakeTimeProvider(Start), TestServers.NewDataDir(), settings);

    public static async Task<GameHarness> StartAsync(FakeWallet? wallet, FakeTimeProvider clock, string dataDir, params (string Key, string Value)[] settings)
    {
        var host = new RecordingMatchHost();
        var log = new MemoryLogSink();
        var options = new StandInServerOptions
        {
            Wallet = wallet is null ? null : _ => wallet,
            Clock = clock,
            MatchHost = _ => host,
            Console = TextWriter.Null,
        };
        var server = await TestServers.StartAsync(log, options, [("DataDir", dataDir), .. settings]);
        return new GameHarness(server, wallet, clock, host, log, dataDir);
    }

    public Task<ScriptedClient> ConnectAsync() => ScriptedClient.ConnectAsync(Port);

    /// <summary>Signs a new number up on a new link and returns the link and the account id.</summary>
    public async Task<(ScriptedClient Client, long AccountId)> SignUpAsync(string number, string device, string name = "Asha Devi")
    {
        var client = await ConnectAsync();
        await client.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (number, device));
        Assert.Equal("", (await client.NextAsync(GameEvents.RegisterAvailable)).GetProperty("status").GetString());
        await client.VerifyTextedCodeAsync(Services.Outbox, number);
        await client.EmitAsync(GameEvents.RegisterAvailable, r =>
            (r.name, r.email, r.mobile, r.address, r.deviceID) = (name, number, number, "12 MG Road, Pune", device));
        var user = await client.NextAsync(GameEvents.VerifyUser);
        Assert.Equal("yes", user.GetProperty("status").GetString());
        return (client, long.Parse(user.GetProperty("id").GetString()!));
    }

    /// <summary>Signs up and puts <paramref name="depositPaise"/> on the deposit balance through the gateway.</summary>
    public async Task<(ScriptedClient Client, long AccountId)> SignUpWithMoneyAsync(string number, string device, long depositPaise)
    {
        var (client, id) = await SignUpAsync(number, device);
        if (depositPaise > 0)
            Assert.True(Services.Cashier.Deposit($"test-{id}-{Guid.NewGuid():N}", id, depositPaise).Ok);
        return (client, id);
    }

    /// <summary>What the KYC provider records after it verified both documents of an account.</summary>
    public void ProviderVerified(long account, string pan, string aadhaar)
    {
        Services.Kyc.Record(account, Ludo.Server.Sandbox.KycDocument.Pan, pan);
        Services.Kyc.Record(account, Ludo.Server.Sandbox.KycDocument.Aadhaar, aadhaar);
    }

    public static decimal Number(JsonElement e, string key) => e.GetProperty(key).GetDecimal();

    // A missing key reads as the empty text, as our client reads it.
    public static string Text(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetString() ?? "" : "";

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
