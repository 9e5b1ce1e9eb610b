using Ludo.Platform.Logging;
using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.History;
using Ludo.Server.Lobby;
using Ludo.Server.Match;
using Ludo.Server.Money;
using Ludo.Server.Notifications;
using Ludo.Server.Sms;
using Ludo.Server.Storage;
using Ludo.Server.Time;

namespace Ludo.Server.Hosting;

/// <summary>Everything the event handlers work with, made once per server.</summary>
public sealed class GameServices
{
    internal GameServices(ServerSettings settings, StandInServerOptions options, Logger log)
    {
        Settings = settings;
        Log = log;
        Clock = options.Clock ?? SystemServerClock.Instance;
        Database = new ServerDatabase(settings.DataDir);
        Wallet = options.Wallet?.Invoke(Database)
            ?? new SqliteWallet(Database, new WalletSettings(), new ServerWallClock(Clock), log.For("ledger"));
        Accounts = new AccountStore(Database);
        Presence = new Presence();
        Notifications = new NotificationStore(Database, Clock);
        History = new HistoryStore(Database, Clock);
        Outbox = new LocalSmsOutbox(Clock, settings.IsLocal ? options.Console ?? System.Console.Out : null);
        Sms = options.Sms ?? Outbox;
        Cashier = new Cashier(Wallet, History, Accounts, settings.Money, log.For("money"));
        Roulette = new RouletteDesk(Database, Cashier, Clock, settings.Money, log.For("roulette"));
        Lobby = new GameLobby(settings.Lobby, Clock, Cashier, new OpenEntries(Database), Presence, log.For("lobby"));
        MatchHost = (options.MatchHost ?? (s => new MatchHost(s, settings.Match)))(this);
        Lobby.Attach(MatchHost);
    }

    public ServerSettings Settings { get; }
    public Logger Log { get; }
    public IServerClock Clock { get; }
    public ServerDatabase Database { get; }
    public IWallet Wallet { get; }
    public AccountStore Accounts { get; }
    public Presence Presence { get; }
    public NotificationStore Notifications { get; }
    public HistoryStore History { get; }

    /// <summary>The local outbox, also when another gateway sends the texts (then it stays empty).</summary>
    public LocalSmsOutbox Outbox { get; }
    public ISmsGateway Sms { get; }
    public Cashier Cashier { get; }
    public RouletteDesk Roulette { get; }
    public GameLobby Lobby { get; }
    public IMatchHost MatchHost { get; }
}
