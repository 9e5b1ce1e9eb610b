using System.Collections;
using Ludo.Platform.Timing;

namespace Ludo.Platform.Routines;

/// <summary>
/// Runs timed routines on the frame clock. A routine's first step runs inside <see cref="Start"/>;
/// each frame then resumes only the routines that were waiting when that frame began.
/// </summary>
public sealed class Scheduler(FrameClock clock)
{
    private readonly List<Routine> routines = [];
    private readonly List<Routine> endOfFrame = [];
    private readonly List<Routine> snapshot = [];

    /// <summary>Called with a routine's exception; the failing routine is ended, the others go on.</summary>
    public Action<Exception>? OnError { get; set; }

    public FrameClock Clock => clock;

    public int Count => routines.Count(r => r.IsRunning);

    public Routine Start(IEnumerator body, object? owner = null)
    {
        var routine = new Routine(this, body, owner);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game (or real) time.</summary>
    public DelayedCall Delay(double seconds, Action action, object? owner = null, bool realTime = false)
    {
        return new DelayedCall(Start(DelayBody(seconds, action, realTime), owner));
    }

    public void Stop(Routine? routine)
    {
        if (routine is null || !routine.IsRunning)
            return;
        routine.Finish();
    }

    /// <summary>Stops every routine started for <paramref name="owner"/>.</summary>
    public void StopAll(object owner)
    {
        foreach (var r in routines)
        {
            if (ReferenceEquals(r.Owner, owner))
                r.Finish();
        }
    }

    public void StopAll()
    {
        foreach (var r in routines)
            r.Finish();
    }

    /// <summary>Resumes the routines whose wait is over. Called once per frame, after the frame's updates.</summary>
    public void RunFrame()
    {
        snapshot.Clear();
        snapshot.AddRange(routines);
        foreach (var r in snapshot)
        {
            if (!r.IsRunning || r.Waiting is WaitEndOfFrame || !IsDue(r))
                continue;
            Advance(r);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>Resumes routines that wait for the end of the frame. Called after drawing.</summary>
    public void RunEndOfFrame()
    {
        endOfFrame.Clear();
        foreach (var r in routines)
        {
            if (r.IsRunning && r.Waiting is WaitEndOfFrame)
                endOfFrame.Add(r);
        }
        foreach (var r in endOfFrame)
        {
            if (r.IsRunning)
                Advance(r);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    private bool IsDue(Routine r) => r.Waiting switch
    {
        WaitSeconds => clock.GameTime >= r.ResumeAt,
        WaitRealSeconds => clock.RealTime >= r.ResumeAt,
        Routine other => !other.IsRunning,
        _ => true,
    };

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Step();
        }
        catch (Exception e)
        {
            r.Finish();
            OnError?.Invoke(e);
            return;
        }
        if (!more)
        {
            r.Finish();
            return;
        }
        r.ResumeAt = r.Waiting switch
        {
            WaitSeconds w => clock.GameTime + w.Seconds,
            WaitRealSeconds w => clock.RealTime + w.Seconds,
            _ => 0,
        };
    }

    private static IEnumerator DelayBody(double seconds, Action action, bool realTime)
    {
        yield return realTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
        action();
    }
}
