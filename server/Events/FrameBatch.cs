namespace Ludo.Server.Events;

/// <summary>Event packets built once and sent as they are to any number of links, one after another.</summary>
/// <remarks>
/// The packets never change once made. The transport may keep its own encoding of the whole batch beside it, made by
/// the first link that sends it, so every later link sends the same bytes without building anything.
/// </remarks>
public sealed class FrameBatch
{
    private object? wire;

    public FrameBatch(IReadOnlyList<byte[]> packets)
    {
        ArgumentNullException.ThrowIfNull(packets);
        Packets = packets;
        Bytes = packets.Sum(p => (long)p.Length);
    }

    /// <summary>The packets in the order they go out.</summary>
    public IReadOnlyList<byte[]> Packets { get; }

    /// <summary>The packets' bytes together.</summary>
    public long Bytes { get; }

    /// <summary>The transport's encoding of this batch; made once, whichever link asks first (a race only makes it twice).</summary>
    public T Wire<T>(Func<FrameBatch, T> encode) where T : class
    {
        if (Volatile.Read(ref wire) is T made)
            return made;
        var fresh = encode(this);
        return Interlocked.CompareExchange(ref wire, fresh, null) as T ?? fresh;
    }
}
