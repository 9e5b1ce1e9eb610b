
namespace Ludo.Server.Sms;

/// <summary>At most <c>limit</c> events per key inside a sliding window of the server clock.</summary>
public sealed class RateLimiter(TimeProvider clock, int limit, TimeSpan window)
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> seen = new(StringComparer.Ordinal);

    /// <summary>Counts one event for <paramref name="key"/>; false (and not counted) when the limit is reached.</summary>
    public bool TryTake(string key)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (seen.Count > 10_000)
                Sweep(now);
            if (!seen.TryGetValue(key, out var times))
                seen[key] = times = new Queue<DateTimeOffset>();
            while (times.Count > 0 && now - times.Peek() >= window)
                times.Dequeue();
            if (times.Count >= limit)
                return false;
            times.Enqueue(now);
            return true;
        }
    }

    /// <summary>Whether <paramref name="key"/> has reached the limit, without counting.</summary>
    public bool IsExhausted(string key)
    {
        var now = clock.GetUtcNow();
        lock (gate)
            return seen.TryGetValue(key, out var times) && times.Count(t => now - t < window) >= limit;
    }

    // Keeps memory bounded when many keys pass through.
    private void Sweep(DateTimeOffset now)
    {
        foreach (var key in seen.Where(p => p.Value.All(t => now - t >= window)).Select(p => p.Key).ToList())
            seen.Remove(key);
    }
}
