using System.Runtime;

namespace Ludo.Server.Transport;

/// <summary>
/// After a flood of links was cut for the buffered-bytes bound, collects once so what they held goes back to the system.
/// </summary>
/// <remarks>
/// A cut link's buffers and socket state are garbage no later allocation may come to collect once the flood stops, so
/// the process would keep its peak for good. Only when the cutting has stopped for a tick, and at most every 10 s.
/// </remarks>
internal sealed class MemoryGiveBack(BufferBudget budget)
{
    private static readonly TimeSpan Spacing = TimeSpan.FromSeconds(10);

    private long refusalsSeen;
    private long refusalsCollected;
    private long lastCollect = long.MinValue / 2;

    /// <summary>Called by the server's periodic tick.</summary>
    public void Tick()
    {
        var refusals = budget.Refusals;
        var quiet = refusals == refusalsSeen;
        refusalsSeen = refusals;
        if (!quiet || refusals == refusalsCollected || Environment.TickCount64 - lastCollect < Spacing.TotalMilliseconds)
            return;
        refusalsCollected = refusals;
        lastCollect = Environment.TickCount64;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
