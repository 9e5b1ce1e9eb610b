using Ludo.Platform.Logging;
using Ludo.Server.Time;

namespace Ludo.Server.Match;

/// <summary>
/// The one scheduler of every hosted match: each match tells it when it next has something to do (a timer second,
/// a turn deadline, a bot's move), and <see cref="Tick"/> runs the matches that are due by the injected clock.
/// Production drives it from a background loop; tests call <see cref="Tick"/> after moving a manual clock.
/// </summary>
public sealed class MatchTicker
{
    // Past this many due matches a tick spreads them over the thread pool; each match takes its own lock.
    private const int ParallelFrom = 16;

    private readonly IServerClock clock;
    private readonly Logger log;
    private readonly Lock gate = new();
    private readonly PriorityQueue<HostedMatch, TimeSpan> queue = new();
    private readonly Dictionary<HostedMatch, TimeSpan> dues = new();

    public MatchTicker(IServerClock clock, Logger log)
    {
        this.clock = clock;
        this.log = log;
    }

    /// <summary>The time matches run on: the injected clock as a span since the Unix epoch.</summary>
    public TimeSpan Now => clock.UtcNow - DateTimeOffset.UnixEpoch;

    /// <summary>Matches waiting for a due time.</summary>
    public int Scheduled
    {
        get
        {
            lock (gate)
                return dues.Count;
        }
    }

    /// <summary>Asks for <paramref name="match"/> to be run at <paramref name="due"/>; an earlier request stands.</summary>
    internal void Schedule(HostedMatch match, TimeSpan? due)
    {
        if (due is not { } at)
            return;
        lock (gate)
        {
            if (dues.TryGetValue(match, out var earlier) && earlier <= at)
                return;
            dues[match] = at;
            queue.Enqueue(match, at);
        }
    }

    /// <summary>Runs every match due by now, once each; returns how many ran.</summary>
    public int Tick()
    {
        var now = Now;
        var batch = new List<HostedMatch>();
        lock (gate)
        {
            while (queue.TryPeek(out var match, out var at) && at <= now)
            {
                queue.Dequeue();
                // A match asked again for an earlier time leaves its old entry behind; only the current one counts.
                if (dues.TryGetValue(match, out var current) && current == at)
                {
                    dues.Remove(match);
                    batch.Add(match);
                }
            }
        }
        if (batch.Count >= ParallelFrom)
            Parallel.ForEach(batch, m => Run(m, now));
        else
            foreach (var m in batch)
                Run(m, now);
        return batch.Count;
    }

    private void Run(HostedMatch match, TimeSpan now)
    {
        TimeSpan? next;
        try
        {
            next = match.Advance(now);
        }
        catch (Exception e)
        {
            // A fault in one match must not stop the others; try it again a second later.
            log.Error($"{match.Key}: tick failed", e);
            next = now + TimeSpan.FromSeconds(1);
        }
        Schedule(match, next);
    }

    /// <summary>Ticks every <paramref name="interval"/> until stopped or until the ticker is no longer used.</summary>
    internal static Task RunLoopAsync(MatchTicker ticker, TimeSpan interval, CancellationToken stop)
    {
        // Only a weak reference lives in the loop, so a server that is dropped takes its ticker with it.
        var weak = new WeakReference<MatchTicker>(ticker);
        return Task.Run(() => LoopAsync(weak, interval, stop), CancellationToken.None);
    }

    private static async Task LoopAsync(WeakReference<MatchTicker> weak, TimeSpan interval, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                if (!TickOnce(weak))
                    return;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static bool TickOnce(WeakReference<MatchTicker> weak)
    {
        if (!weak.TryGetTarget(out var ticker))
            return false;
        try
        {
            ticker.Tick();
        }
        catch (Exception e)
        {
            ticker.log.Error("match tick failed", e);
        }
        return true;
    }
}
