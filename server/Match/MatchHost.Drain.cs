using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

// The server's stop: matches that can end in time play on, the rest give their fees back, each exactly once.
public sealed partial class MatchHost
{
    // How often the stop looks whether the matches playing on have ended.
    private static readonly TimeSpan DrainPoll = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Matches whose time limit ends within <see cref="MatchHostSettings.DrainSeconds"/> play on until they end (and settle as usual) or the
    /// drain is over; the others are stopped and refunded at once, and so is any still on when the drain is over.
    /// The lobby must take no new tables by then.
    /// </summary>
    public async Task DrainAsync()
    {
        if (Router is { } router)
        {
            await HandOverAsync(router);
            return;
        }
        var drain = TimeSpan.FromSeconds(Settings.DrainSeconds);
        var deadline = Ticker.Now + drain;
        var waited = Stopwatch.StartNew();
        var on = Running();
        var late = on.Where(m => m.EndsBy() > deadline).ToList();
        log.LogInformation($"stopping: {on.Count} matches on, {on.Count - late.Count} may end within {drain.TotalSeconds:0} s, {late.Count} are refunded now");
        foreach (var match in late)
            StopAndRefund(match);
        while (Running() is { Count: > 0 } left)
        {
            // The host's clock or the wall clock, whichever runs out first: a stop never waits past the drain.
            if (Ticker.Now >= deadline || waited.Elapsed >= drain)
            {
                log.LogInformation($"stopping: {left.Count} matches still on after the drain are refunded");
                foreach (var match in left)
                    StopAndRefund(match);
                break;
            }
            await Task.Delay(DrainPoll);
        }
    }

    // The host's lock is let go before any match's lock is taken (see the lock order).
    private List<HostedMatch> Running()
    {
        List<HostedMatch> hosted;
        lock (gate)
            hosted = [.. matches.Values];
        return [.. hosted.Where(m => !m.IsOver)];
    }

    private void StopAndRefund(HostedMatch match)
    {
        // A match that ended on its own a moment ago has settled; only one of the two ever happens.
        if (!match.Abort())
            return;
        var start = match.Start;
        if (RefundAll(start.PotKey, start.MatchKey, start.EntryPaise, start.Name, match.Accounts))
        {
            Journal.MarkRefunded(start.MatchKey);
            log.LogInformation($"{start.MatchKey}: stopped by the server stop; entries refunded");
        }
        else
            log.LogError($"{start.MatchKey}: stopped by the server stop, not every entry refunded; the next start refunds the rest");
        Ended(match);
    }
}
