/*
 * Sums up a set of round-trip times as percentiles, mean and maximum; an empty set gives all
 * zeros.
 */
namespace Ludo.Bench.SocketIo;

/// <summary>Round-trip figures in microseconds.</summary>
internal readonly record struct LatencyStats(int Count, double P50, double P99, double Mean, double Max)
{
    public static LatencyStats Of(IReadOnlyCollection<double> micros)
    {
        var sorted = micros.OrderBy(m => m).ToArray();
        if (sorted.Length == 0)
            return default;
        // Nearest rank: of 5 samples, p50 is index 2, p99 index 4.
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return new LatencyStats(sorted.Length, At(0.50), At(0.99), sorted.Average(), sorted[^1]);
    }
}
