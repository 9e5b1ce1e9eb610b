using System.Collections;

namespace Ludo.Platform.Routines;

/// <summary>A running timed routine: a handle that can be stopped and asked whether it still runs.</summary>
public sealed class Routine
{
    private readonly Scheduler scheduler;
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Scheduler scheduler, IEnumerator body, object? owner)
    {
        this.scheduler = scheduler;
        Owner = owner;
        stack.Push(body);
    }

    public object? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>What the routine waits for: null (next frame), a wait object or another routine.</summary>
    internal object? Waiting { get; set; }

    internal double ResumeAt { get; set; }

    public void Stop() => scheduler.Stop(this);

    internal void Finish()
    {
        IsRunning = false;
        stack.Clear();
        Waiting = null;
    }

    /// <summary>Runs the routine up to its next wait; false when it has ended.</summary>
    internal bool Step()
    {
        while (stack.Count > 0 && IsRunning)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            Waiting = top.Current;
            return true;
        }
        return false;
    }
}
