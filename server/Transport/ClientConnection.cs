using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text;
using System.Threading.Channels;
using Ludo.Protocol.Payloads;
using Ludo.Server.Events;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Transport;

/// <summary>
/// One client's Engine.IO link over a WebSocket: reads and decodes its frames, routes its events,
/// and sends through a bounded queue drained by a single writer.
/// </summary>
/// <remarks>
/// Events of one link are handled one after another on its read loop; different links run concurrently.
/// <see cref="Emit(string, string)"/> never blocks: a client that lets its queue fill up is dropped.
/// </remarks>
public sealed class ClientConnection : ILink
{
    // How long a closing handshake may take before the link is cut.
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);
    private const int ReceiveChunk = 16 * 1024;
    // What one socket write gathers from the queue at most, beyond the first item (which may be larger).
    private const int WriteChunk = 64 * 1024;
    private const string SidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    private readonly WebSocket socket;
    private readonly LinkStream? stream;
    private readonly ServerSettings settings;
    private readonly EventRouter router;
    private readonly BufferBudget budget;
    private readonly ILogger log;
    // Each item is one packet (byte[]), a shared batch of them (FrameBatch) or what was held during a handler (List<object>).
    private readonly Channel<object> outgoing;
    private readonly Lock holdGate = new();
    // While the link's own handler runs, what it sends waits here, so its whole answer is queued as one.
    private List<object>? held;
    // The hold's list when it let go of one item or none, kept for the next hold.
    private List<object>? spare;
    private readonly ConcurrentDictionary<Type, object> state = new();
    private readonly CancellationTokenSource receiveTimer = new();
    private readonly Lock timerGate = new();
    private long queuedBytes;
    private long queuedFrames;
    private int closing;
    private string? closeReason;
    private string? dropReason;

    /// <param name="stream">The connection under <paramref name="socket"/>, written directly so the frames queued together
    /// go out in one write; null when only the WebSocket is at hand (one send per frame).</param>
    internal ClientConnection(WebSocket socket, LinkStream? stream, string remote, ServerSettings settings, EventRouter router, BufferBudget budget, ILogger log)
    {
        this.socket = socket;
        this.stream = stream;
        this.settings = settings;
        this.router = router;
        this.budget = budget;
        this.log = log;
        Remote = remote;
        Id = RandomNumberGenerator.GetString(SidAlphabet, 20);
        // Bounded by the frame and byte counts below, so a shared batch counts as the frames it holds.
        outgoing = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
    }

    /// <summary>The session id sent in the open packet.</summary>
    public string Id { get; }

    /// <summary>The peer's address, for log lines.</summary>
    public string Remote { get; }

    /// <summary>Whether events sent now can still reach the client.</summary>
    public bool IsOpen => Volatile.Read(ref closing) == 0 && socket.State == WebSocketState.Open;

    /// <summary>Sends the event <paramref name="name"/> without data; false when the link is closing or was dropped.</summary>
    public bool Emit(string name) => Enqueue(EventPacket.Encode(name, null));

    /// <summary>Sends the event <paramref name="name"/> with <paramref name="json"/> (JSON text, inserted unchanged) as its argument.</summary>
    public bool Emit(string name, string json) => Enqueue(EventPacket.Encode(name, json));

    /// <summary>Sends the event <paramref name="name"/> with a payload record, written as the protocol writes it.</summary>
    public bool Emit<T>(string name, T payload) => Emit(name, PayloadJson.Write(payload));

    /// <summary>Sends packets built once for many links, in their order and nothing between them; false when the link is closing or was dropped.</summary>
    public bool Send(FrameBatch batch) => Enqueue(batch, batch.Packets.Count, batch.Bytes);

    /// <summary>Stores a per-link value of type <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Set<T>(T value) where T : class => state[typeof(T)] = value;

    /// <summary>The per-link value of type <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => state.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Forgets the per-link value of type <typeparamref name="T"/>; false when there was none.</summary>
    public bool Remove<T>() where T : class => state.TryRemove(typeof(T), out _);

    /// <summary>Closes the link cleanly once what is queued has been sent.</summary>
    public void Close() => Close("closed by the server");

    private void Close(string reason)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0)
            return;
        Volatile.Write(ref closeReason, reason);
        // What a handler sent before closing still goes out first.
        Release();
        outgoing.Writer.TryComplete();
        // Do not wait the whole silence limit for a peer that never answers the close.
        RestartReceiveTimer();
    }

    private void RestartReceiveTimer()
    {
        lock (timerGate)
        {
            try
            {
                receiveTimer.CancelAfter(Volatile.Read(ref closing) == 0 ? settings.SilenceLimit : Min(CloseGrace, settings.SilenceLimit));
            }
            catch (ObjectDisposedException)
            {
                // The link has already ended.
            }
        }
    }

    /// <summary>Runs the link until it ends; never throws.</summary>
    internal async Task RunAsync(CancellationToken stopping)
    {
        var writer = WriteLoopAsync();
        // The greeting and every connect listener's notices go out together.
        Hold();
        Enqueue($"0{{\"sid\":\"{Id}\",\"upgrades\":[],\"pingInterval\":{settings.PingInterval},\"pingTimeout\":{settings.PingTimeout}}}");
        Enqueue("40");
        log.LogInformation($"link {Id} open from {Remote}");
        try
        {
            router.RaiseConnected(this);
        }
        finally
        {
            Release();
        }

        string ending;
        var clean = false;
        try
        {
            await ReadLoopAsync(stopping);
            clean = true;
            ending = Volatile.Read(ref closeReason) ?? "closed by the client";
        }
        catch (Exception) when (Volatile.Read(ref dropReason) is { } reason)
        {
            ending = $"dropped: {reason}";
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            ending = "server stopping";
        }
        catch (OperationCanceledException) when (Volatile.Read(ref closing) != 0)
        {
            ending = "closing handshake timed out";
        }
        catch (OperationCanceledException)
        {
            ending = $"silent for more than {settings.SilenceLimit.TotalMilliseconds:0} ms";
        }
        catch (Exception e)
        {
            ending = $"link lost ({e.GetType().Name}: {e.Message})";
        }

        Interlocked.Exchange(ref closing, 1);
        outgoing.Writer.TryComplete();
        if (!clean)
            socket.Abort();
        try
        {
            await writer.WaitAsync(CloseGrace);
        }
        catch (TimeoutException)
        {
            socket.Abort();
            await writer;
        }
        lock (timerGate)
            receiveTimer.Dispose();
        socket.Dispose();
        log.LogInformation($"link {Id} {ending}");
        router.RaiseDisconnected(this);
    }

    private async Task ReadLoopAsync(CancellationToken stopping)
    {
        using var receive = CancellationTokenSource.CreateLinkedTokenSource(stopping, receiveTimer.Token);
        var chunk = new byte[ReceiveChunk];
        // Only a message that spans receives is copied aside, and only with the shared budget's leave.
        MemoryStream? frame = null;
        long received = 0;
        var oversized = false;
        RestartReceiveTimer();
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(chunk.AsMemory(), receive.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                if (Volatile.Read(ref closing) == 0)
                    RestartReceiveTimer();

                received += result.Count;
                if (!oversized && received > settings.MaxFrameBytes)
                {
                    oversized = true;
                    Release(ref frame);
                }
                var whole = result.EndOfMessage && frame is null;
                if (!oversized && !whole && result.MessageType == WebSocketMessageType.Text)
                {
                    frame ??= new MemoryStream();
                    if (!Grow(frame, result.Count))
                    {
                        // Given back at once, so the links still in budget never see this one's bytes as taken.
                        Release(ref frame);
                        Drop($"its unfinished message would take the links' buffered bytes over {budget.Limit}");
                        // The cut socket ends the loop at the next receive.
                        continue;
                    }
                    frame.Write(chunk, 0, result.Count);
                }
                if (!result.EndOfMessage)
                    continue;

                if (oversized)
                    log.LogWarning($"link {Id}: ignored a frame over {settings.MaxFrameBytes} bytes");
                else if (result.MessageType == WebSocketMessageType.Binary)
                    log.LogWarning($"link {Id}: ignored a binary frame");
                else if (frame is null)
                    await HandleFrameAsync(chunk.AsMemory(0, result.Count));
                else
                    await HandleFrameAsync(frame.GetBuffer().AsMemory(0, (int)frame.Length));
                // Time spent in a handler is ours, not the peer's silence.
                if (Volatile.Read(ref closing) == 0)
                    RestartReceiveTimer();

                oversized = false;
                received = 0;
                // Given back only now: the budget also bounds the text decoded from it while its handler runs.
                Release(ref frame);
            }
        }
        finally
        {
            Release(ref frame);
        }
    }

    // Doubles as a MemoryStream would, but never past the frame bound, and takes each new byte from the budget first.
    private bool Grow(MemoryStream frame, int more)
    {
        var needed = frame.Length + more;
        if (needed <= frame.Capacity)
            return true;
        var capacity = (int)Math.Min(Math.Max(needed, Math.Max(2L * frame.Capacity, ReceiveChunk)), settings.MaxFrameBytes);
        if (!budget.TryTake(capacity - frame.Capacity))
            return false;
        frame.Capacity = capacity;
        return true;
    }

    private void Release(ref MemoryStream? frame)
    {
        if (frame is null)
            return;
        budget.Give(frame.Capacity);
        frame = null;
    }

    // Valid UTF-8 is read where it lies; anything else is decoded first, its bad bytes read as U+FFFD.
    private ValueTask HandleFrameAsync(ReadOnlyMemory<byte> bytes) => System.Text.Unicode.Utf8.IsValid(bytes.Span)
        ? HandlePacketAsync(FrameParser.Parse(bytes), bytes.Length, bytes)
        : HandleTextAsync(Encoding.UTF8.GetString(bytes.Span));

    private ValueTask HandleTextAsync(string text) => HandlePacketAsync(FrameParser.Parse(text), text.Length, default);

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask HandlePacketAsync(ClientFrame packet, int size, ReadOnlyMemory<byte> bytes)
    {
        if (Volatile.Read(ref closing) != 0)
            return;
        switch (packet.Kind)
        {
            case ClientFrameKind.Ping:
                Enqueue("3" + packet.Data);
                break;
            case ClientFrameKind.Close:
                Close("closed by the client");
                break;
            case ClientFrameKind.Event:
                // Held until the handler's first wait (most never wait), so an answer of many frames is one write;
                // a handler that waits on storage or a gateway does not hold back what others send meanwhile.
                Hold();
                ValueTask dispatch;
                try
                {
                    dispatch = router.DispatchAsync(this, packet.Name!, packet.Argument);
                }
                finally
                {
                    Release();
                }
                await dispatch;
                break;
            case ClientFrameKind.Ignored:
                log.LogDebug($"link {Id}: ignored {packet.Reason}");
                break;
            default:
                // Only the size: a broken request may still carry a sign-in code.
                log.LogWarning($"link {Id}: ignored a malformed frame of {(bytes.IsEmpty ? size : Encoding.UTF8.GetCharCount(bytes.Span))} chars ({packet.Reason})");
                break;
        }
    }

    private async Task WriteLoopAsync()
    {
        var taken = new List<object>();
        try
        {
            while (await outgoing.Reader.WaitToReadAsync())
            {
                // Everything queued by now goes out together: one socket write for a whole answer.
                long bytes = 0, frames = 0;
                while ((taken.Count == 0 || bytes < WriteChunk) && outgoing.Reader.TryRead(out var item))
                {
                    if (item is List<object> together)
                    {
                        foreach (var one in together)
                            Take(one);
                    }
                    else
                        Take(item);
                }
                void Take(object one)
                {
                    taken.Add(one);
                    bytes += one is FrameBatch b ? b.Bytes : ((byte[])one).Length;
                    frames += one is FrameBatch c ? c.Packets.Count : 1;
                }

                if (stream is null)
                    await SendEachAsync(taken);
                else
                    await WriteTogetherAsync(stream, taken);
                taken.Clear();
                Interlocked.Add(ref queuedBytes, -bytes);
                Interlocked.Add(ref queuedFrames, -frames);
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // A failed send means a lost link; cutting it also ends the read loop.
            socket.Abort();
        }
        catch (Exception e)
        {
            log.LogError(e, $"link {Id}: send failed");
            socket.Abort();
        }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask SendEachAsync(List<object> items)
    {
        foreach (var item in items)
        {
            foreach (var packet in item is FrameBatch batch ? batch.Packets : [(byte[])item])
                await socket.SendAsync(packet, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private static async ValueTask WriteTogetherAsync(LinkStream stream, List<object> items)
    {
        // A shared batch alone is written from its own buffer, the same bytes for every link.
        if (items is [FrameBatch only])
        {
            await stream.WriteFramesAsync(only.Wire(WireFrames.Encode));
            return;
        }
        var length = 0;
        foreach (var item in items)
            length += item is FrameBatch b ? b.Wire(WireFrames.Encode).Length : WireFrames.Length(((byte[])item).Length);
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var at = 0;
            foreach (var item in items)
            {
                if (item is FrameBatch b)
                {
                    var wire = b.Wire(WireFrames.Encode);
                    wire.CopyTo(buffer.AsSpan(at));
                    at += wire.Length;
                }
                else
                    at += WireFrames.Write(buffer.AsSpan(at), (byte[])item);
            }
            await stream.WriteFramesAsync(buffer.AsMemory(0, at));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private bool Enqueue(string text) => Enqueue(Encoding.UTF8.GetBytes(text));

    private bool Enqueue(byte[] packet) => Enqueue(packet, 1, packet.Length);

    private bool Enqueue(object item, int frames, long bytes)
    {
        if (Volatile.Read(ref closing) != 0)
            return false;
        var queued = Interlocked.Add(ref queuedBytes, bytes);
        var waiting = Interlocked.Add(ref queuedFrames, frames);
        if (queued <= settings.SendQueueBytes && waiting <= settings.SendQueueFrames)
        {
            lock (holdGate)
            {
                if (held is not null)
                {
                    held.Add(item);
                    return true;
                }
                if (outgoing.Writer.TryWrite(item))
                    return true;
            }
        }
        Interlocked.Add(ref queuedBytes, -bytes);
        Interlocked.Add(ref queuedFrames, -frames);
        if (Volatile.Read(ref closing) == 0)
            Drop($"cannot keep up ({waiting - frames} frames, {queued - bytes} bytes waiting)");
        return false;
    }

    private void Hold()
    {
        lock (holdGate)
        {
            held ??= spare ?? [];
            spare = null;
        }
    }

    private void Release()
    {
        lock (holdGate)
        {
            var items = held;
            held = null;
            if (items is null)
                return;
            // A closed queue drops them, as it would have dropped each.
            if (items.Count > 1)
            {
                outgoing.Writer.TryWrite(items);
                return;
            }
            if (items.Count == 1)
                outgoing.Writer.TryWrite(items[0]);
            items.Clear();
            spare = items;
        }
    }

    private void Drop(string reason)
    {
        if (Interlocked.CompareExchange(ref dropReason, reason, null) is not null)
            return;
        log.LogWarning($"link {Id}: dropping, {reason}");
        Interlocked.Exchange(ref closing, 1);
        outgoing.Writer.TryComplete();
        socket.Abort();
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}
