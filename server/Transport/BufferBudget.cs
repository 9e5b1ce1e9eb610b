namespace Ludo.Server.Transport;

/// <summary>The bytes all links together may hold for messages still arriving; each link takes before it grows its buffer.</summary>
internal sealed class BufferBudget(long limit)
{
    private long taken;
    private long refusals;

    public long Limit => limit;

    /// <summary>How many times a link was refused, since the start.</summary>
    public long Refusals => Interlocked.Read(ref refusals);

    /// <summary>Takes <paramref name="bytes"/> unless that would pass the limit.</summary>
    public bool TryTake(long bytes)
    {
        var now = Volatile.Read(ref taken);
        while (true)
        {
            if (now + bytes > limit)
            {
                Interlocked.Increment(ref refusals);
                return false;
            }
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
