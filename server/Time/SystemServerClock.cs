/*
 * Reads system UTC time afresh on each access, keeping no state between reads.
 */
namespace Ludo.Server.Time;

/// <summary>The machine's clock.</summary>
public sealed class SystemServerClock : IServerClock
{
    public static SystemServerClock Instance { get; } = new();

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
