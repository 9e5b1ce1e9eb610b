/*
 * Returns DateTime.Now afresh at each read; callers can share Instance.
 */
namespace Ludo.Platform.Timing;

/// <summary>The machine's local time.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static SystemWallClock Instance { get; } = new();

    public DateTime Now => DateTime.Now;
}
