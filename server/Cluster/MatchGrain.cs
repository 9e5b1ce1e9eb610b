using Ludo.Protocol.Payloads;
using Ludo.Server.Match;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Placement;
using Orleans.Runtime;

namespace Ludo.Server.Cluster;

/// <summary>
/// Holds one match on this node: requests run one at a time as grain calls, the timer wakes it when its next due
/// moment has come. Once the match is over the grain lets go of it; an activation ended by a stopping node leaves the
/// match running in the journal, and the next call (a watcher's <see cref="Wake"/> at the latest) plays it on elsewhere.
/// Placed on the silo of the node that first calls it: the node whose lobby started it, or whose watcher woke it.
/// </summary>
[PreferLocalPlacement]
public sealed class MatchGrain(MatchHost host, ILogger<MatchGrain> log) : Grain, IMatchGrain
{
    // Turn timer seconds and bot pauses need no finer grain than this.
    private static readonly TimeSpan TimerPeriod = TimeSpan.FromMilliseconds(100);

    private HostedMatch? match;
    private TimeSpan? due;
    private IGrainTimer? timer;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        try
        {
            // A stopping node takes no match on: the caller asks again, and the next activation goes elsewhere.
            if (!host.Draining)
                match = host.ResumeForGrain(this.GetPrimaryKeyString());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogError(e, $"{this.GetPrimaryKeyString()}: not resumed from the journal");
        }
        if (match is not null)
        {
            // What fell due while no node held the match is played at once.
            due = TimeSpan.Zero;
            StartTimer();
        }
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (match is { } m)
        {
            if (!m.IsOver)
                log.LogInformation($"{m.Key}: let go of here ({reason.ReasonCode}); it plays on from its journal on the next node to hold it");
            host.Release(m);
            match = null;
        }
        timer?.Dispose();
        return Task.CompletedTask;
    }

    public Task<int> Start(string start, long[] ready)
    {
        if (match is not null)
            return Task.FromResult(match.Room);
        if (host.Draining)
        {
            DeactivateOnIdle();
            return Task.FromResult(-1);
        }
        if (PayloadJson.TryRead<MatchStart>(start) is not { } begun || begun.MatchKey != this.GetPrimaryKeyString())
        {
            log.LogError($"{this.GetPrimaryKeyString()}: a start that is not this match's");
            return Task.FromResult(0);
        }
        if (host.HostForGrain(begun, ready) is not { } made)
        {
            DeactivateOnIdle();
            return Task.FromResult(0);
        }
        match = made.Match;
        Schedule(made.Due);
        StartTimer();
        AfterCall();
        return Task.FromResult(match.Room);
    }

    public Task HandOver()
    {
        if (match is { } m)
        {
            host.Release(m);
            match = null;
            log.LogInformation($"{m.Key}: handed over by this node's stop");
        }
        timer?.Dispose();
        timer = null;
        DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task<bool> Wake()
    {
        if (match is null)
            DeactivateOnIdle();
        return Task.FromResult(match is { IsOver: false });
    }

    public Task<bool> Click(long accountId) => Act(accountId, (m, now) => m.Click(accountId, now));

    public Task<bool> Select(long accountId, int token) => Act(accountId, (m, now) => m.Select(accountId, token, now));

    public Task<bool> PlayerJoin(long accountId, string key, string avatar) => Act(accountId, (m, now) => m.PlayerJoin(accountId, key, avatar, now));

    public Task<bool> Leave(long accountId) => Act(accountId, (m, now) => m.Leave(accountId, now));

    public Task<bool> DiceSeed(long accountId, string? room, string? clientSeed) => Act(accountId, (m, _) =>
    {
        m.DiceSeed(accountId, room, clientSeed);
        return null;
    });

    public Task<bool> Rejoined(long accountId) => Act(accountId, (m, now) =>
    {
        m.Rejoined(null, accountId, now);
        return null;
    });

    public Task<int> Active(long accountId) =>
        Task.FromResult(Seated(accountId) is { } m && m.Active() is { } on ? on.CurrentSeat : -1);

    public Task<int> Room(long accountId) => Task.FromResult(Seated(accountId)?.Room ?? 0);

    private HostedMatch? Seated(long accountId) => match is { IsOver: false } m && m.Accounts.Contains(accountId) ? m : null;

    private Task<bool> Act(long accountId, Func<HostedMatch, TimeSpan, TimeSpan?> request)
    {
        if (Seated(accountId) is not { } m)
        {
            AfterCall();
            return Task.FromResult(false);
        }
        Schedule(request(m, host.Ticker.Now));
        AfterCall();
        return Task.FromResult(true);
    }

    private void StartTimer() =>
        timer ??= this.RegisterGrainTimer(OnTimer, new GrainTimerCreationOptions { DueTime = TimerPeriod, Period = TimerPeriod, KeepAlive = true });

    private Task OnTimer(CancellationToken cancellationToken)
    {
        if (match is { } m && due is { } at && at <= host.Ticker.Now)
        {
            due = null;
            try
            {
                Schedule(m.Advance(host.Ticker.Now));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // As the ticker of one server does: the match is tried again a second later.
                log.LogError(e, $"{m.Key}: tick failed");
                Schedule(host.Ticker.Now + TimeSpan.FromSeconds(1));
            }
        }
        AfterCall();
        return Task.CompletedTask;
    }

    private void Schedule(TimeSpan? next)
    {
        if (next is { } at && (due is not { } current || at < current))
            due = at;
    }

    // A match that is over has settled and said its result; the grain goes, the journal answers for it from now on.
    private void AfterCall()
    {
        if (match is null or { IsOver: true })
        {
            timer?.Dispose();
            timer = null;
            DeactivateOnIdle();
        }
    }
}
