namespace Ludo.Client.Net;

/// <summary>
/// Items from the receiving thread waiting for the main thread. The lock is held only to add an item or to swap
/// the whole list out, never while handlers run, so a slow screen never holds up the receiving thread (and with
/// it the pongs). A drain runs what had arrived when it began; what a failing handler leaves is run first by the
/// next drain, in order.
/// </summary>
public sealed class HandOffQueue<T>
{
    private readonly Lock gate = new();
    private List<T> arriving = [];
    private List<T> running = [];
    private int next;
    private int arrived;

    /// <summary>Items posted and not yet handled.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return arriving.Count + running.Count - next;
        }
    }

    /// <summary>From any thread.</summary>
    public void Post(T item)
    {
        lock (gate)
        {
            arriving.Add(item);
            arrived = arriving.Count;
        }
    }

    /// <summary>On the main thread. An exception from <paramref name="handle"/> leaves the items after the failed one for the next drain.</summary>
    public void Drain(Action<T> handle)
    {
        if (next >= running.Count)
        {
            running.Clear();
            next = 0;
            // Most frames find nothing: they look without taking the lock the receiving thread needs.
            if (Volatile.Read(ref arrived) == 0)
                return;
            lock (gate)
            {
                (arriving, running) = (running, arriving);
                arrived = 0;
            }
        }
        while (next < running.Count)
        {
            var item = running[next];
            running[next++] = default!;
            handle(item);
        }
        running.Clear();
        next = 0;
    }
}
