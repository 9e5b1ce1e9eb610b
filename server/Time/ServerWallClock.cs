using Ludo.Platform.Timing;

namespace Ludo.Server.Time;

/// <summary>The server's clock as the local wall clock the ledger stamps its journal with.</summary>
public sealed class ServerWallClock(IServerClock clock) : IWallClock
{
    public DateTime Now => clock.UtcNow.LocalDateTime;
}
