/*
 * Checks that repeated warnings under one key are cut down to one line per burst. Each test calls
 * Warn and reads the memory sink to see which calls wrote an entry. Time comes from a FrameClock
 * that the test advances itself, so no real waiting is involved.
 */
using Ludo.Client.Net;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;

namespace Ludo.Tests.Net;

/// <summary>
/// Quiet time runs from the last occurrence, written or not: calls 1.5 s apart stay one burst even
/// at 6.0. A gap of exactly 2 s ends the burst, as from 1.0 to 3.0.
/// </summary>
public sealed class BurstLogTests
{
    // Occurrences of one key at these real times (seconds from start) and the ones that write a line.
    [Theory]
    [InlineData(new[] { 0.0, 0.0, 0.0 }, new[] { 0.0 })]
    [InlineData(new[] { 0.0, 1.5, 3.0, 4.5, 6.0 }, new[] { 0.0 })]
    [InlineData(new[] { 0.0, 1.0, 3.0, 3.5 }, new[] { 0.0, 3.0 })]
    [InlineData(new[] { 0.0, 2.0, 4.1 }, new[] { 0.0, 2.0, 4.1 })]
    public void ALineBeginsEachBurst_ABurstEndsAfterTwoQuietSeconds(double[] times, double[] written)
    {
        var clock = new FrameClock();
        var sink = new MemoryLogSink();
        var bursts = new BurstLog(new Logger("test", sink), clock);
        var lines = new List<double>();
        foreach (var t in times)
        {
            // Advances in frames of at most 0.1 s. The small tolerance stops rounding error from
            // causing one more tiny step.
            while (clock.RealTime < t - 1e-9)
                clock.Advance(Math.Min(0.1, t - clock.RealTime));
            var before = sink.Entries.Count;
            bursts.Warn("GetHistory", "\"GetHistory\" is not a JSON object; ignored");
            if (sink.Entries.Count > before)
                lines.Add(Math.Round(clock.RealTime, 3));
        }
        Assert.Equal(written, lines);
    }

    [Fact]
    public void EachKey_HasItsOwnBurst()
    {
        var sink = new MemoryLogSink();
        var bursts = new BurstLog(new Logger("test", sink), new FrameClock());
        foreach (var key in new[] { "GetHistory", "CLICKOUT", "GetHistory", "CLICKOUT" })
            bursts.Warn(key, key);
        Assert.Equal(["GetHistory", "CLICKOUT"], sink.Entries.Select(e => e.Message));
    }
}
