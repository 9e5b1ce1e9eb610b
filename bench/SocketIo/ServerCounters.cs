namespace Ludo.Bench.SocketIo;

/// <summary>The node server's own counters at one moment (see <see cref="NodeServer.Counters"/>).</summary>
internal readonly record struct ServerCounters(long CpuNanoseconds, long Writes, long Sleeps)
{
    public static ServerCounters operator -(ServerCounters after, ServerCounters before) =>
        new(after.CpuNanoseconds - before.CpuNanoseconds, after.Writes - before.Writes, after.Sleeps - before.Sleeps);
}
