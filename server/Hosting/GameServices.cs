using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.History;
using Ludo.Server.Lobby;
using Ludo.Server.Match;
using Ludo.Server.Money;
using Ludo.Server.Notifications;
using Ludo.Server.Operations;
using Ludo.Server.Sms;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>Everything the event handlers work with, made once per server.</summary>
public sealed class GameServices : IDisposable
{
    internal GameServices(ServerSettings settings, StandInServerOptions options, ILoggerFactory loggers)
    {
        Settings = settings;
        Loggers = loggers;
        Clock = options.Clock ?? TimeProvider.System;
        Database = ServerDatabase.Open(settings.Database, settings.DataDir);
        loggers.CreateLogger<GameServices>().LogInformation($"data in {Database.Description}");
        Wallet = options.Wallet?.Invoke(Database)
            ?? new SqliteWallet(Database, new WalletSettings { RouletteMaxWinMultiple = settings.Money.RouletteMaxWinFactor }, Clock, loggers.CreateLogger<SqliteWallet>());
        if (Wallet is SqliteWallet ledger)
            ledger.Observer = Metrics.LedgerOperation;
        Ledger = new LedgerWatch(Wallet as SqliteWallet, loggers.CreateLogger<LedgerWatch>());
        Ledger.Checked += Metrics.LedgerChecked;
        // Before anything moves money: recovery on a broken ledger would build on the break.
        Ledger.CheckAtStart();
        Accounts = new AccountStore(Database);
        Presence = new Presence();
        Notifications = new NotificationStore(Database, Clock);
        History = new HistoryStore(Database, Clock);
        Outbox = new LocalSmsOutbox(Clock, settings.IsLocal ? options.Console ?? System.Console.Out : null);
        Sms = options.Sms ?? (settings.IsLocal ? Outbox : new HttpSmsGateway(settings.Sms, loggers.CreateLogger<HttpSmsGateway>()));
        Texts = new TextLimits(Clock, settings.SignIn);
        Cashier = new Cashier(Wallet, History, Accounts, settings.Money,
            settings.Money.CoolDownOn(Database, Clock), Notifications, loggers.CreateLogger<Cashier>());
        Payments = new Sandbox.PaymentSandbox(settings.Sandbox, settings.Limits, Accounts, Cashier, Clock, loggers.CreateLogger<Sandbox.PaymentSandbox>());
        Kyc = new Sandbox.KycVerifications(Database, Clock, TimeSpan.FromMinutes(10), IdentityDigests.Open(settings.Identity, settings.DataDir));
        KycProvider = new Sandbox.KycSandbox(settings.Sandbox, Accounts, Sms, Texts, Metrics, Kyc, Clock, loggers.CreateLogger<Sandbox.KycSandbox>());
        Roulette = new RouletteDesk(Database, Cashier, Clock, settings.Money, loggers.CreateLogger<RouletteDesk>());
        Lobby = new GameLobby(settings.Lobby, Clock, Cashier, new OpenEntries(Database), Presence, loggers.CreateLogger<GameLobby>());
        MatchParts = new MatchHostParts(Database, Clock, loggers.CreateLogger<MatchHost>(), Presence, Accounts, Wallet, Cashier, Lobby,
            TimeSpan.FromMinutes(settings.Lobby.FriendRoomWaitMinutes), settings.Cluster.Enabled);
        MatchHost = (options.MatchHost ?? (s => new MatchHost(s.MatchParts, settings.Match)))(this);
        Lobby.Attach(MatchHost);
        Lobby.MatchClosed += Metrics.MatchEnded;
        Metrics.BeforeScrape(() =>
        {
            Metrics.PlayersSignedIn.Set(Presence.OnlineAccounts().Count);
            Metrics.MatchesRunning.Set(Lobby.RunningMatches);
        });
    }

    public ServerSettings Settings { get; }

    /// <summary>What the "/metrics" endpoint serves.</summary>
    public ServerMetrics Metrics { get; } = new();

    /// <summary>Where every part of the server gets its log; the caller's, or ASP.NET Core's own.</summary>
    public ILoggerFactory Loggers { get; }
    public TimeProvider Clock { get; }
    public ServerDatabase Database { get; }
    public IWallet Wallet { get; }

    /// <summary>Reconciles the ledger at start, on the server's schedule and on demand.</summary>
    public LedgerWatch Ledger { get; }
    public AccountStore Accounts { get; }
    public Presence Presence { get; }
    public NotificationStore Notifications { get; }
    public HistoryStore History { get; }

    /// <summary>The local outbox, also when another gateway sends the texts (then it stays empty).</summary>
    public LocalSmsOutbox Outbox { get; }
    public ISmsGateway Sms { get; }

    /// <summary>The texting limits every code the server texts counts in, sign-in and KYC alike.</summary>
    public TextLimits Texts { get; }
    public Cashier Cashier { get; }
    public RouletteDesk Roulette { get; }

    /// <summary>The sandbox payment gateway: orders and their checkout sessions.</summary>
    public Sandbox.PaymentSandbox Payments { get; }
    /// <summary>Identity numbers the KYC provider verified lately; the only way an Aadhaar or PAN edit is taken.</summary>
    public Sandbox.KycVerifications Kyc { get; }

    /// <summary>The sandbox KYC provider, served in local mode.</summary>
    public Sandbox.KycSandbox KycProvider { get; }
    public GameLobby Lobby { get; }
    public IMatchHost MatchHost { get; }

    /// <summary>What a <see cref="Match.MatchHost"/> on these services is made with.</summary>
    public MatchHostParts MatchParts { get; }

    /// <summary>Lets go of the database's connections once the server has stopped.</summary>
    public void Dispose() => Database.Dispose();
}
