using System.Net.WebSockets;
using System.Text;
using Ludo.Platform.Logging;

namespace Ludo.Platform.Net;

/// <summary>
/// A text WebSocket over <see cref="ClientWebSocket"/> with blocking calls for transport threads.
/// <see cref="Connect()"/> blocks until the link is up or the attempt failed and may be called again after either;
/// each attempt uses a fresh socket. Every connection has its own receiving loop, which raises
/// <see cref="OnOpen"/>, then <see cref="OnMessage"/> for each whole text message, then <see cref="OnClose"/> once;
/// a connection's close is raised before the next connection opens.
/// <see cref="Send"/> may be called from any thread; sends are serialised so that each frame goes out whole.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>Largest incoming message kept; a larger one closes the link (the server is not trusted with our memory).</summary>
    public const int DefaultMaxMessageBytes = 4 * 1024 * 1024;

    private static readonly TimeSpan CloseHandshakeTime = TimeSpan.FromSeconds(2);

    private readonly Uri address;
    private readonly string[] subprotocols;
    private readonly Logger logger;
    private readonly Lock gate = new();
    private readonly Lock connectGate = new();
    private readonly Lock sendGate = new();

    private Connection? current;
    private CancellationTokenSource? attempt;
    private bool disposed;
    private int connectAttempts;

    public WebSocketClient(string address, IEnumerable<string> subprotocols, Logger? logger = null)
    {
        this.address = new Uri(address);
        this.subprotocols = subprotocols.ToArray();
        this.logger = logger ?? Logger.Null;
    }

    /// <summary>The link is up (raised on the receiving thread before any message).</summary>
    public event Action? OnOpen;

    /// <summary>One whole text message, on the receiving thread.</summary>
    public event Action<string>? OnMessage;

    /// <summary>Something went wrong: a failed attempt, a broken link, an oversized message. The message text and the cause.</summary>
    public event Action<string, Exception?>? OnError;

    /// <summary>The link is down, once per connection that opened.</summary>
    public event Action? OnClose;

    public string Address => address.ToString();

    public int MaxMessageBytes { get; init; } = DefaultMaxMessageBytes;

    /// <summary>Longest a single attempt may block before it counts as failed.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest a send may block before the link is given up as broken.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Connection attempts made so far.</summary>
    public int ConnectAttempts => Volatile.Read(ref connectAttempts);

    public bool IsConnected
    {
        get
        {
            var connection = Volatile.Read(ref current);
            return connection is { Ended: false } && connection.Socket.State == WebSocketState.Open;
        }
    }

    /// <summary>Opens the link and blocks until it is up (true) or the attempt failed or was cancelled (false).</summary>
    public bool Connect() => Connect(CancellationToken.None);

    /// <summary>As <see cref="Connect()"/>; <paramref name="cancel"/> (or <see cref="Close"/>) ends a blocked attempt.</summary>
    public bool Connect(CancellationToken cancel)
    {
        lock (connectGate)
        {
            if (IsConnected)
                return true;

            Connection? stale;
            CancellationTokenSource interrupt;
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                stale = current;
                current = null;
                interrupt = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                attempt = interrupt;
            }
            // The old connection's close is raised before the new one opens, so listeners see them in order.
            stale?.AbortAndWait(CloseHandshakeTime);

            Interlocked.Increment(ref connectAttempts);
            var socket = new ClientWebSocket();
            foreach (var subprotocol in subprotocols)
                socket.Options.AddSubProtocol(subprotocol);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(interrupt.Token);
            timeout.CancelAfter(ConnectTimeout);
            try
            {
                socket.ConnectAsync(address, timeout.Token).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                socket.Dispose();
                var interrupted = interrupt.IsCancellationRequested;
                EndAttempt(interrupt);
                if (interrupted)
                    return false;
                var reason = timeout.IsCancellationRequested ? "connection attempt timed out" : "connection attempt failed";
                RaiseError($"{reason}: {address.GetLeftPart(UriPartial.Authority)}", e);
                return false;
            }

            lock (gate)
            {
                if (interrupt.IsCancellationRequested || disposed)
                {
                    attempt = null;
                    interrupt.Dispose();
                    socket.Abort();
                    socket.Dispose();
                    return false;
                }
                attempt = null;
                interrupt.Dispose();
                var connection = new Connection(this, socket);
                current = connection;
                connection.Start();
            }
            return true;
        }
    }

    /// <summary>Sends one text frame; false when the link is down or the send failed (the link is then given up).</summary>
    public bool Send(string text)
    {
        var connection = Volatile.Read(ref current);
        if (connection is null || connection.Ended || connection.Socket.State != WebSocketState.Open)
            return false;
        var bytes = Encoding.UTF8.GetBytes(text);
        lock (sendGate)
        {
            try
            {
                using var timeout = new CancellationTokenSource(SendTimeout);
                connection.Socket.SendAsync(bytes, WebSocketMessageType.Text, true, timeout.Token).GetAwaiter().GetResult();
                return true;
            }
            catch (Exception e)
            {
                if (!connection.Closing)
                    RaiseError("send failed", e);
                connection.Abort();
                return false;
            }
        }
    }

    /// <summary>Ends a pending attempt and closes the link; the receiving thread raises <see cref="OnClose"/>.</summary>
    public void Close()
    {
        Connection? connection;
        lock (gate)
        {
            attempt?.Cancel();
            connection = current;
        }
        connection?.Close();
    }

    public void Dispose()
    {
        Connection? connection;
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            attempt?.Cancel();
            connection = current;
        }
        connection?.Abort();
    }

    private void EndAttempt(CancellationTokenSource interrupt)
    {
        lock (gate)
        {
            if (ReferenceEquals(attempt, interrupt))
                attempt = null;
        }
        interrupt.Dispose();
    }

    private void RaiseOpen() => Raise(OnOpen, "open");

    private void RaiseClose() => Raise(OnClose, "close");

    private void Raise(Action? handlers, string what)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            logger.Error($"{what} handler failed", e);
        }
    }

    private void RaiseMessage(string text)
    {
        try
        {
            OnMessage?.Invoke(text);
        }
        catch (Exception e)
        {
            logger.Error("message handler failed", e);
        }
    }

    private void RaiseError(string message, Exception? error)
    {
        try
        {
            OnError?.Invoke(message, error);
        }
        catch (Exception e)
        {
            logger.Error("error handler failed", e);
        }
    }

    /// <summary>One opened socket and the loop that reads it.</summary>
    private sealed class Connection(WebSocketClient owner, ClientWebSocket socket)
    {
        // The connection whose listeners the current thread is running: a listener that closes the link must not
        // wait for the loop it is running on.
        [ThreadStatic]
        private static Connection? raising;

        private volatile bool ended;
        private volatile bool closing;
        private Task? reader;

        public ClientWebSocket Socket => socket;

        public bool Ended => ended;

        public bool Closing => closing;

        // An async loop rather than a blocked thread: a flood of small messages then costs no thread wake-up per
        // message, and the loop still raises one connection's notifications one at a time, in order.
        public void Start() => reader = Task.Run(ReceiveAsync);

        /// <summary>Says goodbye and waits briefly for the peer's answer; aborts when it does not come.</summary>
        public void Close()
        {
            closing = true;
            if (!ended && socket.State == WebSocketState.Open)
                TryCloseOutput(WebSocketCloseStatus.NormalClosure);
            if (raising == this)
                return;
            if (reader is null || !Wait(reader, CloseHandshakeTime))
                Abort();
        }

        public void AbortAndWait(TimeSpan limit)
        {
            Abort();
            if (reader is not null && raising != this)
                Wait(reader, limit);
        }

        public void Abort()
        {
            closing = true;
            try
            {
                socket.Abort();
            }
            catch (Exception)
            {
                // Abort of an already finished socket.
            }
        }

        private static bool Wait(Task task, TimeSpan limit)
        {
            try
            {
                return task.Wait(limit);
            }
            catch (AggregateException)
            {
                return true;
            }
        }

        private void Raise(Action raise)
        {
            raising = this;
            try
            {
                raise();
            }
            finally
            {
                raising = null;
            }
        }

        private void RaiseText(byte[] bytes, int count)
        {
            var text = Encoding.UTF8.GetString(bytes, 0, count);
            raising = this;
            try
            {
                owner.RaiseMessage(text);
            }
            finally
            {
                raising = null;
            }
        }

        private async Task ReceiveAsync()
        {
            Raise(owner.RaiseOpen);
            var buffer = new byte[16 * 1024];
            var message = new MemoryStream();
            try
            {
                while (true)
                {
                    var result = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        AnswerClose();
                        break;
                    }
                    if (message.Length + result.Count > owner.MaxMessageBytes)
                    {
                        owner.RaiseError($"incoming message larger than {owner.MaxMessageBytes} bytes; closing the link", null);
                        TryCloseOutput(WebSocketCloseStatus.MessageTooBig);
                        break;
                    }
                    if (result.EndOfMessage && message.Length == 0)
                    {
                        // The common case: a whole message in one read, decoded straight from the buffer.
                        if (result.MessageType == WebSocketMessageType.Text)
                            RaiseText(buffer, result.Count);
                        continue;
                    }
                    message.Write(buffer, 0, result.Count);
                    if (!result.EndOfMessage)
                        continue;
                    if (result.MessageType == WebSocketMessageType.Text)
                        RaiseText(message.GetBuffer(), (int)message.Length);
                    message.SetLength(0);
                    if (message.Capacity > buffer.Length * 4)
                        message = new MemoryStream();
                }
            }
            catch (Exception e)
            {
                if (!closing)
                    owner.RaiseError("link broken", e);
            }
            finally
            {
                ended = true;
                Abort();
                socket.Dispose();
                Raise(owner.RaiseClose);
            }
        }

        private void AnswerClose()
        {
            if (socket.State == WebSocketState.CloseReceived)
                TryCloseOutput(WebSocketCloseStatus.NormalClosure);
        }

        // A close frame is a send: it must not overlap a message going out. A send stuck longer than the
        // handshake allows means the link is dead anyway, and the caller aborts it.
        private void TryCloseOutput(WebSocketCloseStatus status)
        {
            if (!owner.sendGate.TryEnter(CloseHandshakeTime))
                return;
            try
            {
                using var timeout = new CancellationTokenSource(CloseHandshakeTime);
                socket.CloseOutputAsync(status, "", timeout.Token).GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                // The link is going away either way.
            }
            finally
            {
                owner.sendGate.Exit();
            }
        }
    }
}
