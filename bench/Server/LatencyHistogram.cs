using System.Globalization;

namespace Ludo.Bench.Server;

/// <summary>Latencies counted into fixed buckets from many threads at once: 50 µs wide up to 100 ms, 1 ms wide up to 60 s.</summary>
internal sealed class LatencyHistogram
{
    private const int FineBuckets = 2000;
    private const double FineMs = 0.05;
    private readonly long[] counts = new long[FineBuckets + 60_000];
    private long total;
    private long maxTicks;

    public long Count => Interlocked.Read(ref total);

    public double MaxMs => Interlocked.Read(ref maxTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    public void Add(long ticks)
    {
        var ms = ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        var bucket = ms < FineBuckets * FineMs ? (int)(ms / FineMs) : Math.Min(counts.Length - 1, FineBuckets + (int)(ms - FineBuckets * FineMs));
        Interlocked.Increment(ref counts[bucket]);
        Interlocked.Increment(ref total);
        var seen = Interlocked.Read(ref maxTicks);
        while (ticks > seen && Interlocked.CompareExchange(ref maxTicks, ticks, seen) != seen)
            seen = Interlocked.Read(ref maxTicks);
    }

    /// <summary>The non-empty buckets and the largest latency on one line, for another process to <see cref="Merge"/>.</summary>
    public string Export()
    {
        var parts = new List<string> { "max=" + Interlocked.Read(ref maxTicks).ToString(CultureInfo.InvariantCulture) };
        for (var i = 0; i < counts.Length; i++)
        {
            var n = Interlocked.Read(ref counts[i]);
            if (n > 0)
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{i}:{n}"));
        }
        return string.Join(' ', parts);
    }

    /// <summary>Adds the counts of another histogram's <see cref="Export"/>, measured on this machine's same clock.</summary>
    public void Merge(string exported)
    {
        foreach (var part in exported.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.StartsWith("max=", StringComparison.Ordinal))
            {
                var ticks = long.Parse(part.AsSpan(4), CultureInfo.InvariantCulture);
                if (ticks > Interlocked.Read(ref maxTicks))
                    Interlocked.Exchange(ref maxTicks, ticks);
                continue;
            }
            var colon = part.IndexOf(':');
            var bucket = int.Parse(part.AsSpan(0, colon), CultureInfo.InvariantCulture);
            var n = long.Parse(part.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            Interlocked.Add(ref counts[bucket], n);
            Interlocked.Add(ref total, n);
        }
    }

    /// <summary>The upper edge of the bucket holding the <paramref name="p"/> quantile, in ms.</summary>
    public double Percentile(double p)
    {
        var n = Count;
        if (n == 0)
            return 0;
        var rank = (long)Math.Ceiling(p * n);
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank)
                return i < FineBuckets ? (i + 1) * FineMs : FineBuckets * FineMs + (i - FineBuckets + 1);
        }
        return MaxMs;
    }
}
