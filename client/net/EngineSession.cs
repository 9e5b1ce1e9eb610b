using System.Diagnostics;
using System.Text.Json;
using Ludo.Platform.Logging;
using Ludo.Platform.Net;
using Ludo.Protocol;

namespace Ludo.Client.Net;

/// <summary>
/// The Engine.IO side of the link over one WebSocket: a socket thread keeps it up, a ping thread checks that each
/// session answers, and the WebSocket's receiving thread answers pings and hands on everything else. A session
/// runs from the server's OPEN packet to the end of its WebSocket; each one is reported once as started and once
/// as ended, in order, whatever the main thread is doing.
/// </summary>
public sealed class EngineSession : IDisposable
{
    private static readonly TimeSpan ThreadEndWait = TimeSpan.FromSeconds(5);
    private static readonly JsonSerializerOptions OpenDataJson = new() { IncludeFields = true };

    private readonly SocketIOSettings settings;
    private readonly Logger logger;
    private readonly WebSocketClient socket;
    private readonly Encoder encoder = new();
    private readonly Decoder decoder = new();
    private readonly Lock sessionGate = new();
    private readonly AutoResetEvent sessionStarted = new(false);
    private readonly string ping;
    private readonly string pongText;

    private Live? live;
    private CancellationTokenSource? stop;
    private volatile bool connected;
    private long holdOffUntil;
    private volatile string? socketID;

    public EngineSession(SocketIOSettings settings, Logger logger)
    {
        this.settings = settings;
        this.logger = logger;
        ping = encoder.Encode(new SocketPacket(EnginePacketType.PING));
        pongText = encoder.Encode(new SocketPacket(EnginePacketType.PONG));
        socket = new WebSocketClient(BuildAddress(settings), [], logger.For("websocket"));
        socket.OnOpen += () => LinkEvent?.Invoke(GameEvents.Open);
        socket.OnMessage += Receive;
        socket.OnError += (message, error) => logger.Warn(message, error);
        socket.OnClose += OnSocketClose;
    }

    /// <summary>"open" when the WebSocket or the Engine.IO session opens, "close" when either closes; on the receiving thread.</summary>
    public event Action<string>? LinkEvent;

    /// <summary>A new Engine.IO session is open (its id is in <see cref="SocketID"/>).</summary>
    public event Action? Started;

    /// <summary>The session that <see cref="Started"/> reported is over.</summary>
    public event Action? Ended;

    /// <summary>A Socket.IO packet, on the receiving thread.</summary>
    public event Action<SocketPacket>? Message;

    public WebSocketClient Socket => socket;

    public bool IsConnected => socket.IsConnected;

    public string? SocketID
    {
        get => socketID;
        set => socketID = value;
    }

    internal Thread? SocketThread { get; private set; }

    internal Thread? PingThread { get; private set; }

    /// <summary>The server address for these settings: "ws://" (or "wss://" with SSL), host, optional port, Engine.IO path.</summary>
    public static string BuildAddress(SocketIOSettings settings)
    {
        var scheme = settings.sslEnabled ? "wss://" : "ws://";
        var port = settings.port != 0 ? ":" + settings.port.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        return scheme + settings.url + port + "/socket.io/?EIO=3&transport=websocket";
    }

    /// <summary>Starts keeping the link up. A second call while running does nothing.</summary>
    public void Start()
    {
        if (connected)
            return;
        // Should the link be started again after Stop, the old threads must be gone first or the old socket
        // thread would close the new link.
        SocketThread?.Join(ThreadEndWait);
        PingThread?.Join(ThreadEndWait);

        connected = true;
        stop?.Dispose();
        stop = new CancellationTokenSource();
        var token = stop.Token;
        SocketThread = new Thread(() => RunSocketThread(token)) { IsBackground = true, Name = "socket.io socket" };
        PingThread = new Thread(() => RunPingThread(token)) { IsBackground = true, Name = "socket.io ping" };
        SocketThread.Start();
        PingThread.Start();
    }

    /// <summary>Ends both threads; the socket thread closes the WebSocket on its way out.</summary>
    public void Stop()
    {
        connected = false;
        stop?.Cancel();
    }

    /// <summary>One text frame; false when the link is down.</summary>
    public bool Send(string text) => SendOverride?.Invoke(text) ?? socket.Send(text);

    /// <summary>Tests stand in for the wire here, to see what goes out and answer before a send returns.</summary>
    internal Func<string, bool>? SendOverride { get; set; }

    /// <summary>Ends the current session as the server asked; the next attempt waits <c>reconnectTime</c>.</summary>
    public void Restart()
    {
        Volatile.Write(ref holdOffUntil, Stopwatch.GetTimestamp() + Stopwatch.Frequency * Math.Max(0, settings.reconnectTime) / 1000);
        socket.Send(encoder.Encode(new SocketPacket(EnginePacketType.CLOSE)));
        socket.Close();
    }

    public void Dispose()
    {
        Stop();
        socket.Dispose();
    }

    /// <summary>One text frame from the server, on the receiving thread. Never throws.</summary>
    internal void Receive(string text)
    {
        try
        {
            Handle(decoder.Decode(text));
        }
        catch (FormatException e)
        {
            logger.Warn($"dropped a frame that cannot be decoded ({text.Length} chars): {e.Message}");
        }
        catch (Exception e)
        {
            logger.Error($"dropped a frame that failed in handling ({text.Length} chars)", e);
        }
    }

    private void Handle(SocketPacket packet)
    {
        switch (packet.enginePacketType)
        {
            case EnginePacketType.OPEN:
                Open(ReadOpenData(packet.json));
                break;
            case EnginePacketType.CLOSE:
                LinkEvent?.Invoke(GameEvents.Close);
                break;
            case EnginePacketType.PING:
                socket.Send(pongText);
                break;
            case EnginePacketType.PONG:
                Volatile.Read(ref live)?.Pong.Set();
                break;
            case EnginePacketType.MESSAGE:
                Message?.Invoke(packet);
                break;
        }
    }

    private static SocketOpenData ReadOpenData(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<SocketOpenData>(json, OpenDataJson) ?? throw new FormatException("open packet without a body");
        }
        catch (JsonException e)
        {
            throw new FormatException("open packet without a readable body", e);
        }
    }

    private void Open(SocketOpenData open)
    {
        SocketID = open.sid;
        LinkEvent?.Invoke(GameEvents.Open);
        lock (sessionGate)
        {
            // A second OPEN on one WebSocket is a new session too: the old one is reported over first.
            EndLive();
            live = new Live();
            Started?.Invoke();
        }
        sessionStarted.Set();
    }

    private void OnSocketClose()
    {
        LinkEvent?.Invoke(GameEvents.Close);
        lock (sessionGate)
            EndLive();
    }

    private void EndLive()
    {
        if (live is null)
            return;
        live.End();
        live = null;
        Ended?.Invoke();
    }

    private void RunSocketThread(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (socket.IsConnected)
                {
                    Pause(settings.reconnectTime, token);
                    continue;
                }
                var wait = Volatile.Read(ref holdOffUntil) - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    Pause((int)Math.Min(int.MaxValue, wait * 1000 / Stopwatch.Frequency) + 1, token);
                    continue;
                }
                // A refused or failed attempt waits before the next, or an unreachable server would be hammered.
                if (!socket.Connect(token))
                    Pause(settings.reconnectTime, token);
            }
        }
        catch (Exception e)
        {
            logger.Error("socket thread failed", e);
        }
        finally
        {
            socket.Close();
        }
    }

    // Each session is pinged one interval after it opened and one interval after each pong, as the server expects;
    // a session that does not answer within the ping timeout is closed and the socket thread makes a new one.
    private void RunPingThread(CancellationToken token)
    {
        try
        {
            Live? last = null;
            while (!token.IsCancellationRequested)
            {
                var session = Volatile.Read(ref live);
                if (session is null || session == last || session.IsEnded)
                {
                    WaitHandle.WaitAny([token.WaitHandle, sessionStarted], Math.Max(1, settings.reconnectTime));
                    continue;
                }
                last = session;
                PingWhileUp(session, token);
            }
        }
        catch (Exception e)
        {
            logger.Error("ping thread failed", e);
        }
    }

    private void PingWhileUp(Live session, CancellationToken token)
    {
        var interval = Math.Max(0, settings.pingInterval);
        var timeout = (int)Math.Min(int.MaxValue, Math.Max(0L, settings.pingTimeout) * 1000);
        while (true)
        {
            if (WaitHandle.WaitAny([token.WaitHandle, session.EndedHandle], interval) != WaitHandle.WaitTimeout)
                return;
            session.Pong.Reset();
            if (!socket.Send(ping))
                return;
            var woke = WaitHandle.WaitAny([token.WaitHandle, session.EndedHandle, session.PongHandle], timeout);
            if (woke == WaitHandle.WaitTimeout)
            {
                logger.Warn($"no pong within {settings.pingTimeout} s; dropping the link");
                socket.Close();
                return;
            }
            if (woke != 2)
                return;
        }
    }

    private static void Pause(int milliseconds, CancellationToken token)
    {
        if (milliseconds > 0)
            token.WaitHandle.WaitOne(milliseconds);
    }

    /// <summary>One Engine.IO session's signals for the ping thread.</summary>
    private sealed class Live
    {
        private readonly ManualResetEvent ended = new(false);

        public ManualResetEvent Pong { get; } = new(false);

        public WaitHandle EndedHandle => ended;

        public WaitHandle PongHandle => Pong;

        public bool IsEnded => ended.WaitOne(0);

        public void End() => ended.Set();
    }
}
