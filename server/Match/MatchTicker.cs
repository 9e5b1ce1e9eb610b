using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>
/// The one scheduler of every hosted match: each match tells it when it next has something to do (a timer second,
/// a turn deadline, a bot's move), and <see cref="Tick"/> runs the matches that are due by the injected clock.
/// With a loop interval it ticks itself on a background loop that runs only while some match waits; without one
/// (tests, on a manual clock) the caller ticks it.
/// </summary>
public sealed class MatchTicker
{
    // Past this many due matches a tick spreads them over the thread pool; each match takes its own lock.
    private const int ParallelFrom = 16;

    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly Lock gate = new();
    private readonly PriorityQueue<HostedMatch, TimeSpan> queue = new();
    private readonly Dictionary<HostedMatch, TimeSpan> dues = new();
    private readonly TimeSpan? loopInterval;
    private readonly CancellationTokenSource stop = new();
    private bool looping;

    /// <param name="loopInterval">How often the background loop ticks; null runs no loop.</param>
    public MatchTicker(TimeProvider clock, ILogger log, TimeSpan? loopInterval = null)
    {
        this.clock = clock;
        this.log = log;
        this.loopInterval = loopInterval;
    }

    /// <summary>The time matches run on: the injected clock as a span since the Unix epoch.</summary>
    public TimeSpan Now => clock.GetUtcNow() - DateTimeOffset.UnixEpoch;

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
        lock (gate)
            ScheduleLocked(match, due);
    }

    /// <summary>Stops the background loop for good; <see cref="Tick"/> still works.</summary>
    public void StopLoop()
    {
        lock (gate)
        {
            if (!stop.IsCancellationRequested)
                stop.Cancel();
            looping = false;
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
        var next = new TimeSpan?[batch.Count];
        if (batch.Count >= ParallelFrom)
            Parallel.For(0, batch.Count, i => next[i] = Run(batch[i], now));
        else
        {
            for (var i = 0; i < batch.Count; i++)
                next[i] = Run(batch[i], now);
        }
        // One pass under the lock for the whole batch, rather than a fight for it from every worker.
        lock (gate)
        {
            for (var i = 0; i < batch.Count; i++)
                ScheduleLocked(batch[i], next[i]);
        }
        return batch.Count;
    }

    private void ScheduleLocked(HostedMatch match, TimeSpan? due)
    {
        if (due is not { } at)
            return;
        if (dues.TryGetValue(match, out var earlier) && earlier <= at)
            return;
        dues[match] = at;
        queue.Enqueue(match, at);
        if (loopInterval is { } interval && !looping && !stop.IsCancellationRequested)
        {
            looping = true;
            _ = RunLoopAsync(this, interval, stop.Token);
        }
    }

    private TimeSpan? Run(HostedMatch match, TimeSpan now)
    {
        try
        {
            return match.Advance(now);
        }
        catch (Exception e)
        {
            // A fault in one match must not stop the others; try it again a second later.
            log.LogError(e, $"{match.Key}: tick failed");
            return now + TimeSpan.FromSeconds(1);
        }
    }

    /// <summary>Ticks every <paramref name="interval"/> until no match waits, the loop is stopped, or the ticker is no longer used.</summary>
    private static Task RunLoopAsync(MatchTicker ticker, TimeSpan interval, CancellationToken stop)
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
            ticker.log.LogError(e, "match tick failed");
        }
        lock (ticker.gate)
        {
            // Idle servers keep no loop; the next match that waits starts one again.
            if (ticker.dues.Count > 0 && ticker.looping)
                return true;
            ticker.looping = false;
            return false;
        }
    }
}
