/*
 * Counts the runtime's allocation tick events by type name: it subscribes when the runtime's event
 * source appears, drops events until Start, and Top ranks the types.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Ludo.Bench.Server;

/// <summary>The runtime's allocation samples (one per ~100 KB allocated) by type, to see what a poll still allocates.</summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, int> samples = new();
    /// <summary>
    /// Volatile because Start and the event callbacks can run on different threads.
    /// </summary>
    private volatile bool listening;

    public void Start() => listening = true;

    public IEnumerable<(string Type, int Samples)> Top(int count) =>
        samples.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value));

    /// <summary>
    /// Also called for sources that existed before this listener.
    /// </summary>
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime appends a version to the event name.
        if (!listening || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
            return;
        var at = e.PayloadNames.IndexOf("TypeName");
        if (at >= 0 && e.Payload?[at] is string type)
            samples.AddOrUpdate(type, 1, (_, n) => n + 1);
    }
}
