using System.Text.Json;
using Ludo.Platform.Logging;
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Hosting;
using Ludo.Server.Match;
using Ludo.Server.Money;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server.Match.Wire;

/// <summary>
/// A stand-in server on loopback with the real match host and the SQLite ledger, on a manual clock that only the
/// test moves; the host's ticker runs only when the test ticks it. Dice come from a fixed random source.
/// </summary>
internal sealed class MatchWireHarness : IAsyncDisposable
{
    // Ten seconds past a whole minute, as the lobby tests start.
    public static readonly DateTimeOffset Start = new(2026, 1, 1, 6, 0, 10, TimeSpan.Zero);

    public static readonly MatchHostSettings TestSettings = new()
    {
        Rules = new() { TimeLimit = TimeSpan.FromMinutes(3) },
        BotDelay = TimeSpan.FromSeconds(1),
        BotDelayJitter = TimeSpan.Zero,
        TickInterval = null,
    };

    private MatchWireHarness(StandInServer server, FakeTimeProvider clock, MemoryLogSink log, string dataDir, int dice)
    {
        Server = server;
        Clock = clock;
        Log = log;
        DataDir = dataDir;
        DiceNumber = dice;
    }

    public StandInServer Server { get; }
    public FakeTimeProvider Clock { get; }
    public MemoryLogSink Log { get; }
    public string DataDir { get; }
    public int DiceNumber { get; }
    public GameServices Services => Server.Services;
    public MatchHost Host => (MatchHost)Services.MatchHost;
    public SqliteWallet Wallet => (SqliteWallet)Services.Wallet;
    public MatchHostSettings Settings => Host.Settings;

    /// <param name="seededDice">When given, matches roll committed dice from it (players can check them) instead of the fixed random source.</param>
    public static Task<MatchWireHarness> StartAsync(int dice, MatchHostSettings? settings = null, Func<int, SeededDice>? seededDice = null) =>
        StartAsync(new FakeTimeProvider(Start), TestServers.NewDataDir(), dice, settings, seededDice);

    /// <summary>A server on an existing data folder, as after a restart.</summary>
    public static async Task<MatchWireHarness> StartAsync(FakeTimeProvider clock, string dataDir, int dice, MatchHostSettings? settings = null,
        Func<int, SeededDice>? seededDice = null)
    {
        var log = new MemoryLogSink();
        var random = new Random(dice);
        var options = new StandInServerOptions
        {
            Clock = clock,
            MatchHost = s => seededDice is null
                ? new MatchHost(s.MatchParts, settings ?? TestSettings, () => new FixedRandomDice(new Random(random.Next())), new Random(dice))
                : new MatchHost(s.MatchParts, settings ?? TestSettings, random: new Random(dice), seededDice: seededDice),
            Console = TextWriter.Null,
        };
        var server = await TestServers.StartAsync(log, options, ("DataDir", dataDir));
        return new MatchWireHarness(server, clock, log, dataDir, dice);
    }

    /// <summary>Moves the clock and runs what fell due.</summary>
    public void Advance(TimeSpan by)
    {
        Clock.Advance(by);
        Host.Ticker.Tick();
    }

    /// <summary>Signs a new number up on a new link and puts money on its deposit balance.</summary>
    public async Task<Player> SignUpAsync(string number, long depositPaise = 0)
    {
        var client = await ScriptedClient.ConnectAsync(Server.Port);
        var device = "device-" + number;
        await client.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (number, device));
        await client.NextAsync(GameEvents.RegisterAvailable);
        await client.VerifyTextedCodeAsync(Services.Outbox, number);
        await client.EmitAsync(GameEvents.RegisterAvailable, r =>
            (r.name, r.email, r.mobile, r.address, r.deviceID) = ("Player " + number[^2..], number, number, "12 MG Road, Pune", device));
        var user = await client.NextAsync(GameEvents.VerifyUser);
        Assert.Equal("yes", user.GetProperty("status").GetString());
        var id = long.Parse(user.GetProperty("id").GetString()!);
        if (depositPaise > 0)
            Assert.True(Services.Cashier.Deposit($"test-{id}", id, depositPaise).Ok);
        return new Player(number, id, client);
    }

    /// <summary>Two new players, numbers <paramref name="prefix"/> + "01" and + "02", with 100 rupees each.</summary>
    public async Task<(Player A, Player B)> SignUpTwoAsync(string prefix) =>
        (await SignUpAsync(prefix + "01", 10_000), await SignUpAsync(prefix + "02", 10_000));

    /// <summary>A new link for a known player, signed in as the phone does after a reconnection.</summary>
    public async Task<ScriptedClient> SignInAgainAsync(Player player)
    {
        var client = await ScriptedClient.ConnectAsync(Server.Port);
        await client.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (player.Number, "device-" + player.Number));
        Assert.Equal("yes", (await client.NextAsync(GameEvents.VerifyUser)).GetProperty("status").GetString());
        player.Client = client;
        return client;
    }

    /// <summary>Joins the players to a table, starts its round and walks each through the room join up to the first turn.</summary>
    public async Task<string> StartTableAsync(string tableId, params Player[] players)
    {
        foreach (var p in players)
        {
            await p.Client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = tableId);
            await p.Client.SyncAsync();
        }
        Clock.SetUtcNow(Services.Lobby.NextStart(tableId)!.Value);
        foreach (var p in players)
            await p.Client.NextAsync(GameEvents.ServerStarted);
        var key = Services.Lobby.PlaceOf(players[0].AccountId)!.Key;
        foreach (var p in players)
            await JoinRoomAsync(p);
        return key;
    }

    /// <summary>Two new players (see <see cref="SignUpTwoAsync"/>) at a started "1v1-5" table; returns them and the match key.</summary>
    public async Task<(Player A, Player B, string Key)> StartTwoAsync(string prefix)
    {
        var (a, b) = await SignUpTwoAsync(prefix);
        return (a, b, await StartTableAsync("1v1-5", a, b));
    }

    /// <summary>What the phone does from "Server_Started" on: "Rooms", then "PlayerJoin" on "RoomConnected".</summary>
    public static async Task JoinRoomAsync(Player p, bool askForRoom = true)
    {
        if (askForRoom)
        {
            await p.Client.EmitAsync(GameEvents.Rooms, r =>
                (r.player_count, r.room, r.entry, r.prize1, r.prize2, r.prize3, r.table_id) = ("2", "0", "0", "0", "0", "0", ""));
        }
        var room = await p.Client.NextAsync(GameEvents.RoomConnected);
        await p.Client.EmitAsync(GameEvents.PlayerJoin, r =>
            (r.name, r.email, r.commission, r.room, r.points, r.avatarStr) = ("Player", p.Number, "0", room.GetProperty("room").GetRawText(), "0", ""));
        var you = await p.Client.NextAsync(GameEvents.You);
        Assert.Equal(p.Number, you.GetProperty("email").GetString());
        p.Seat = you.GetProperty("seat").GetInt32();
    }

    /// <summary>Everything a player owns and the house and pots hold: constant while money only moves between them.</summary>
    public long MoneyHeld(IEnumerable<long> accounts, params string[] pots) =>
        accounts.Sum(a => Wallet.GetBalances(a) is var b ? b.DepositPaise + b.WinningsPaise : 0)
        + Wallet.GetAccountBalance(AccountNames.HouseCommission)
        + pots.Sum(p => Wallet.GetAccountBalance(AccountNames.Pot(p)));

    public static string Text(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText() : "";

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
