using Ludo.Server.Match;
using Ludo.Server.Money;
using Ludo.Server.Sms;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>The seams a caller may replace when starting a server; anything left null gets the standard part.</summary>
public sealed record StandInServerOptions
{
    /// <summary>Makes the wallet on the server's database. Null: the SQLite ledger.</summary>
    public Func<ServerDatabase, IWallet>? Wallet { get; init; }

    /// <summary>Where the server and ASP.NET Core log; the caller keeps it and disposes it. Null: standard error at Server:LogLevel.</summary>
    public ILoggerFactory? Loggers { get; init; }

    /// <summary>Null: the machine's clock.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Null: the local outbox (the /dev/sms page, and the console in local mode).</summary>
    public ISmsGateway? Sms { get; init; }

    /// <summary>Makes the match engine once the other services exist. Null: <see cref="Ludo.Server.Match.MatchHost"/>.</summary>
    public Func<GameServices, IMatchHost>? MatchHost { get; init; }

    /// <summary>Where the local outbox echoes texts in local mode. Null: standard output.</summary>
    public TextWriter? Console { get; init; }
}
