using Ludo.Protocol;
using System.Net;
using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.Lobby;
using Ludo.Server.Notifications;
using Ludo.Server.Operations;
using Ludo.Server.Sms;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>Deployment values of the stand-in server, read from the "Server" settings section.</summary>
public sealed record ServerSettings
{
    /// <summary>Address to listen on: an IP address, "localhost" or "*".</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>TCP port; 0 lets the system pick a free one.</summary>
    public int Port { get; init; } = 3000;

    /// <summary>Folder for the server's own files.</summary>
    public string DataDir { get; init; } = "data";

    /// <summary>
    /// Where the stores live: empty or "sqlite" for <c>ludo.db</c> in <see cref="DataDir"/>; a PostgreSQL connection
    /// string (Host=…;Database=…;Username=…) puts every store on that database, which several servers may share.
    /// </summary>
    public string Database { get; init; } = "";

    /// <summary>Milliseconds between the pings a client is told to send.</summary>
    public int PingInterval { get; init; } = 25000;

    /// <summary>Milliseconds of grace after a missed ping before the link counts as dead.</summary>
    public int PingTimeout { get; init; } = 20000;

    /// <summary>Largest text frame accepted. A 512×512 RGBA PNG that does not compress is about 1.05 MB,
    /// about 1.4 MB as Base64, so the default leaves room for that inside a request record.</summary>
    public int MaxFrameBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>Frames that may wait for one slow client before it is dropped.</summary>
    public int SendQueueFrames { get; init; } = 1024;

    /// <summary>Bytes that may wait for one slow client before it is dropped.</summary>
    public long SendQueueBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Lowest level of the server's own log lines, as set: a .NET level name, or one of the older names "Info", "Warn", "Fatal" and "Off".</summary>
    public string LogLevel { get; init; } = nameof(Microsoft.Extensions.Logging.LogLevel.Information);

    /// <summary>The level <see cref="LogLevel"/> names; Information when it names none (settings validation refuses that).</summary>
    public LogLevel MinimumLevel => ParseLevel(LogLevel) ?? Microsoft.Extensions.Logging.LogLevel.Information;

    /// <summary>
    /// "production": texts go through the SMS gateway of <see cref="Sms"/>, and nothing of the sandboxes is served.
    /// "local": a server for a player on this machine, on a loopback address only: the outbox page shows every code,
    /// and the sandbox payment gateway and KYC provider are served.
    /// </summary>
    public string Mode { get; init; } = ServerMode.Production;

    /// <summary>The SMS gateway of a production server.</summary>
    public SmsSettings Sms { get; init; } = new();

    /// <summary>Offset from UTC, in minutes, of the dates the server shows players (India: 330).</summary>
    public int UtcOffsetMinutes { get; init; } = 330;

    public SignInSettings SignIn { get; init; } = new();

    /// <summary>How verified identity numbers are kept ("Server:Identity").</summary>
    public IdentitySettings Identity { get; init; } = new();

    public MoneySettings Money { get; init; } = new();

    /// <summary>The sandbox payment gateway served in local mode.</summary>
    public Sandbox.SandboxSettings Sandbox { get; init; } = new();

    public NoticeSettings Notices { get; init; } = new();

    public LobbySettings Lobby { get; init; } = new();

    /// <summary>The Prometheus endpoint for operators ("Server:Metrics").</summary>
    public MetricsSettings Metrics { get; init; } = new();

    /// <summary>The match host: rules, turn and bot timings, bot names ("Server:Match").</summary>
    public Ludo.Server.Match.MatchHostSettings Match { get; init; } = new();

    /// <summary>Caps on links, buffered bytes, request bodies and sandbox orders ("Server:Limits").</summary>
    public LimitSettings Limits { get; init; } = new();

    /// <summary>The node's cluster ("Server:Cluster"); unset, the server is one process.</summary>
    public Cluster.ClusterSettings Cluster { get; init; } = new();

    /// <summary>Whether local mode is on: only when the settings say so, never from the listening address.</summary>
    public bool IsLocal => Mode == ServerMode.Local;

    /// <summary>Whether the game's address is reachable from this machine only.</summary>
    public bool ListensOnLoopback => string.Equals(Host, "localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(Host, out var a) && IPAddress.IsLoopback(a));

    public TimeSpan UtcOffset => TimeSpan.FromMinutes(UtcOffsetMinutes);

    /// <summary>A moment as players read it in texts and notifications, as the client shows every moment: "24 Dec 2026, 8:45 PM" in their time zone.</summary>
    public string Shown(DateTimeOffset at) => ShownTime.Of(at, UtcOffset);

    /// <summary>How long a link may stay silent before it is closed.</summary>
    public TimeSpan SilenceLimit => TimeSpan.FromMilliseconds((long)PingInterval + PingTimeout);

    /// <summary>
    /// Reads the settings from <paramref name="configuration"/>: its "Server" section when it has one,
    /// otherwise the given configuration itself is taken as that section.
    /// </summary>
    /// <exception cref="InvalidOperationException">A value is missing its form or out of range.</exception>
    public static ServerSettings Read(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var server = configuration.GetSection("Server");
        IConfiguration section = server.Exists() ? server : configuration;
        ServerSettings settings;
        try
        {
            settings = section.Get<ServerSettings>() ?? new ServerSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException($"bad server setting: {e.Message}", e);
        }
        settings.Validate();
        return settings;
    }

    private void Validate()
    {
        Check(!string.IsNullOrWhiteSpace(Host), "Server:Host must not be empty");
        Check(Identity.Problem() is null, Identity.Problem() ?? "");
        Check(Storage.DatabaseSetting.Problem(Database) is null, Storage.DatabaseSetting.Problem(Database) ?? "");
        Check(Mode is ServerMode.Local or ServerMode.Production, $"Server:Mode must be \"{ServerMode.Production}\" or \"{ServerMode.Local}\", not {LogText.Clip(Mode)}");
        // Local mode shows every code and credits sandbox money: never to another machine.
        Check(!IsLocal || ListensOnLoopback, $"Server:Mode={ServerMode.Local} listens on a loopback address only (127.0.0.1 or localhost), not {LogText.Clip(Host)}");
        Check(Port is >= 0 and <= 65535, "Server:Port must be between 0 and 65535");
        Check(PingInterval > 0, "Server:PingInterval must be positive");
        Check(PingTimeout > 0, "Server:PingTimeout must be positive");
        Check(MaxFrameBytes >= 1024, "Server:MaxFrameBytes must be at least 1024");
        // The open packet and the namespace greeting go out before anything else.
        Check(SendQueueFrames >= 2, "Server:SendQueueFrames must be at least 2");
        Check(SendQueueBytes >= MaxFrameBytes, "Server:SendQueueBytes must hold at least one frame of Server:MaxFrameBytes");
        Check(ParseLevel(LogLevel) is not null, $"Server:LogLevel must be a level name (Trace, Debug, Information or Info, Warning, Error, Critical, None), not {LogText.Clip(LogLevel)}");
        Check(Metrics.Port is >= 0 and <= 65535, "Server:Metrics:Port must be between 0 and 65535");
        Check(!Metrics.Enabled || Metrics.Port == 0 || Metrics.Port != Port, "Server:Metrics:Port must differ from Server:Port");
        Check(!string.IsNullOrWhiteSpace(Metrics.Host), "Server:Metrics:Host must not be empty");
        Check(UtcOffsetMinutes is >= -840 and <= 840, "Server:UtcOffsetMinutes must be between -840 and 840");
        Check(SignIn.CodeTextsPerWindow >= 1 && SignIn.CodeTextsPerAddressPerWindow >= 1 && SignIn.CodeWindowSeconds >= 1 && SignIn.PasswordTriesPerWindow >= 1
            && SignIn.TextsPerMinute >= 1 && SignIn.CodeLifetimeSeconds >= 1 && SignIn.WrongCodesAllowed >= 1, "Server:SignIn limits must be positive");
        Check(SignIn.WrongTriesPerDay is >= 1 and <= 1000, "Server:SignIn:WrongTriesPerDay must be between 1 and 1000");
        Check(SignIn.UnverifiedTextsPerNumberPerWindow is >= 1 and <= 1000, "Server:SignIn:UnverifiedTextsPerNumberPerWindow must be between 1 and 1000");
        Check(Money.FirstDepositBonusPaise >= 0, "Server:Money:FirstDepositBonusPaise must not be negative");
        Check(Money.ReferralSharePercent is >= 0 and <= 100, "Server:Money:ReferralSharePercent must be between 0 and 100");
        Check(Money.MaxRequestPaise is > 0 and <= 1_000_000_000_000, "Server:Money:MaxRequestPaise must be positive and sane");
        Check(Money.MinWithdrawPaise > 0, "Server:Money:MinWithdrawPaise must be positive");
        Check(Money.MaxFriendRoomEntryPaise >= 0, "Server:Money:MaxFriendRoomEntryPaise must not be negative");
        Check(Money.RouletteMaxWinFactor is >= 1 and <= 1000 && Money.RouletteSessionMinutes >= 1, "Server:Money:RouletteMaxWinFactor must be between 1 and 1000 and the session minutes positive");
        var roulette = RouletteReturnCheck.Problem(Money);
        Check(roulette is null, roulette ?? "");
        Check(Money.PayoutCoolDownHours is >= 0 and <= 24 * 90, "Server:Money:PayoutCoolDownHours must be between 0 and 2160");
        Check(Money.CollusionRooms is >= 0 and <= 1000, "Server:Money:CollusionRooms must be between 0 (off) and 1000");
        Check(Money.CollusionHours is >= 1 and <= 24 * 90, "Server:Money:CollusionHours must be between 1 and 2160");
        Check(Money.CheckMinutes is >= 0 and <= 24 * 60, "Server:Money:CheckMinutes must be between 0 and 1440");
        Check(Lobby.StartNoticeSeconds is >= 2 and <= 600, "Server:Lobby:StartNoticeSeconds must be between 2 and 600");
        Check(Lobby.FriendRoomWaitMinutes >= 1, "Server:Lobby:FriendRoomWaitMinutes must be positive");
        TableSchedule.Validate(Lobby);
        Check(Limits.LinksPerAddress >= 1 && Limits.Links >= 1, "Server:Limits:LinksPerAddress and Server:Limits:Links must be positive");
        Check(Limits.BufferedBytes >= MaxFrameBytes, "Server:Limits:BufferedBytes must hold at least one frame of Server:MaxFrameBytes");
        Check(Limits.RequestBodyBytes is >= 1024 and <= 1024 * 1024 * 1024, "Server:Limits:RequestBodyBytes must be between 1024 and 1 GiB");
        Check(Limits.OpenOrdersPerAccount >= 1, "Server:Limits:OpenOrdersPerAccount must be positive");
        Check(Limits.EndedOrderMinutes is >= 0 and <= 24 * 60 * 7, "Server:Limits:EndedOrderMinutes must be between 0 and 10080");
        var cluster = Cluster.Problem(Port, Database, Identity.DigestKey);
        Check(cluster is null, cluster ?? "");
        var matchProblems = Match.Problems();
        Check(matchProblems.Count == 0, "Server:Match: " + string.Join("; ", matchProblems));
    }

    // Config files written for the older server say "Info"; .NET's own names are taken as they are.
    private static LogLevel? ParseLevel(string? name) => name?.Trim().ToLowerInvariant() switch
    {
        "info" => Microsoft.Extensions.Logging.LogLevel.Information,
        "warn" => Microsoft.Extensions.Logging.LogLevel.Warning,
        "fatal" => Microsoft.Extensions.Logging.LogLevel.Critical,
        "off" => Microsoft.Extensions.Logging.LogLevel.None,
        { Length: > 0 } other when !other.All(char.IsAsciiDigit) && Enum.TryParse<LogLevel>(other, ignoreCase: true, out var level) => level,
        _ => null,
    };

    private static void Check(bool ok, string message)
    {
        if (!ok)
            throw new InvalidOperationException(message);
    }
}
