namespace Ludo.Server.Transport;

/// <summary>The bytes all links together may hold for messages still arriving; each link takes before it grows its buffer.</summary>
internal sealed class BufferBudget(long limit)
{
    private long taken;

    public long Limit => limit;

    /// <summary>Takes <paramref name="bytes"/> unless that would pass the limit.</summary>
    public bool TryTake(long bytes)
    {
        var now = Volatile.Read(ref taken);
        while (true)
        {
            if (now + bytes > limit)
                return false;
            var seen = Interlocked.CompareExchange(ref taken, now + bytes, now);
            if (seen == now)
                return true;
            now = seen;
        }
    }

    public void Give(long bytes)
    {
        if (bytes > 0)
            Interlocked.Add(ref taken, -bytes);
    }
}
