using System.Collections.Concurrent;

namespace Ludo.Platform.Routines;

/// <summary>
/// Makes awaited work resume on the main thread: continuations posted from any thread run
/// when the frame loop pumps, once per frame, only those posted before the pump began.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>Called with a continuation's exception; the pump goes on with the next one.</summary>
    public Action<Exception>? OnError { get; set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Makes the calling thread the main thread and installs this context on it.</summary>
    public void Install()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        queue.Enqueue((_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null));
        done.Wait();
        if (error is not null)
            throw new InvalidOperationException("A call sent to the main thread failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the continuations queued so far.</summary>
    public void Pump()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                OnError?.Invoke(e);
            }
        }
    }
}
