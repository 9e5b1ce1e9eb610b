/*
 * Wraps another stream and passes reads, writes and flushes on to it, adding one to a shared
 * counter for each write call, whatever its length. The counter is changed and read atomically, so
 * a test may look at it while another thread writes.
 */
namespace Ludo.Tests.Server;

/// <summary>A connection's stream that counts the writes made to it: each is one send on the socket under it.</summary>
internal sealed class WriteCountingStream(Stream inner) : Stream
{
    private int writes;

    public int Writes => Volatile.Read(ref writes);

    /// <summary>
    /// Reads and resets in one step, so a write racing with it is counted either in this take or in
    /// the next, not lost between them.
    /// </summary>
    public int TakeWrites() => Interlocked.Exchange(ref writes, 0);

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Counted before the inner write is awaited, so a write that fails counts too.
        Interlocked.Increment(ref writes);
        await inner.WriteAsync(buffer, cancellationToken);
    }

    /// <summary>
    /// Adds nothing itself: it goes through the overload above, and counting here would make one
    /// write two.
    /// </summary>
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count)
    {
        Interlocked.Increment(ref writes);
        inner.Write(buffer, offset, count);
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner stream and closes it with itself.
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }
}
