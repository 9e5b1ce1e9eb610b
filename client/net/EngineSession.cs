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
/// as ended, in order, whatever the main thread is doing, under a number of its own. Attempts that come to nothing
/// (a refused connection, a session that ends before the server answered its first ping) wait longer each time
/// (<see cref="ReconnectBackoff"/>). Pings go at the server's pace when its open packet asks for a faster one.
/// </summary>
public sealed class EngineSession : IDisposable
{
    private static readonly TimeSpan ThreadEndWait = TimeSpan.FromSeconds(5);
    private static readonly JsonSerializerOptions OpenDataJson = new() { IncludeFields = true };

    /// <summary>Fewest milliseconds taken from a server's open packet for the ping interval or timeout, so no server can make the ping thread spin.</summary>
    public const int MinServerPingTime = 100;

    private readonly SocketIOSettings settings;
    private readonly Logger logger;
    private readonly WebSocketClient socket;
    private readonly Encoder encoder = new();
    private readonly Decoder decoder = new();
    private readonly Lock sessionGate = new();
    private readonly AutoResetEvent sessionStarted = new(false);
    private readonly AutoResetEvent socketClosed = new(false);
    private readonly ReconnectBackoff backoff;
    private readonly string ping;
    private readonly string pongText;

    private Live? live;
    private CancellationTokenSource? stop;
    private volatile bool connected;
    private long holdOffUntil;
    private volatile string? socketID;
    private long sessionCount;
    private bool openedSinceConnect;
    private int otherRevisionLogged;

    public EngineSession(SocketIOSettings settings, Logger logger)
    {
        this.settings = settings;
        this.logger = logger;
        backoff = new ReconnectBackoff(settings.reconnectTime, settings.reconnectTimeMax, settings.reconnectJitter);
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

    /// <summary>A new Engine.IO session is open, with its number (its id is in <see cref="SocketID"/>).</summary>
    public event Action<long>? Started;

    /// <summary>The session of that number, which <see cref="Started"/> reported, is over.</summary>
    public event Action<long>? Ended;

    /// <summary>A Socket.IO packet, on the receiving thread.</summary>
    public event Action<SocketPacket>? Message;

    public WebSocketClient Socket => socket;

    public bool IsConnected => socket.IsConnected;

    /// <summary>The number of the session open now; 0 when none is.</summary>
    public long LiveSession => Volatile.Read(ref live)?.Number ?? 0;

    /// <summary>Failed attempts in a row, as the reconnection pauses count them.</summary>
    public int FailuresInARow => backoff.Failures;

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
                // A revision 3 server never pings; revision 4 servers do, and still get their answer.
                NoteOtherRevision("it pings the client");
                socket.Send(pongText);
                break;
            case EnginePacketType.PONG:
                if (Volatile.Read(ref live) is { } pinged)
                {
                    Answered(pinged);
                    pinged.Pong.Set();
                }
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
        if (open.maxPayload is not null)
            NoteOtherRevision("its open packet carries maxPayload");
        var (interval, timeout) = PingTimes(settings, open);
        LinkEvent?.Invoke(GameEvents.Open);
        lock (sessionGate)
        {
            // A second OPEN on one WebSocket is a new session too: the old one is reported over first.
            EndLive();
            openedSinceConnect = true;
            live = new Live(++sessionCount, interval, timeout);
            Started?.Invoke(live.Number);
        }
        sessionStarted.Set();
    }

    /// <summary>
    /// Milliseconds between pings and to wait for each pong: our settings, or the server's when its open packet asks
    /// for less (it would drop a link that pings slower than it expects), never below <see cref="MinServerPingTime"/>.
    /// </summary>
    public static (int Interval, int Timeout) PingTimes(SocketIOSettings settings, SocketOpenData open)
    {
        var interval = Math.Max(0, settings.pingInterval);
        var timeout = (int)Math.Min(int.MaxValue, Math.Max(0L, settings.pingTimeout) * 1000);
        if (open.pingInterval > 0)
            interval = Math.Min(interval, Math.Max(MinServerPingTime, open.pingInterval));
        if (open.pingTimeout > 0)
            timeout = Math.Min(timeout, Math.Max(MinServerPingTime, open.pingTimeout));
        return (interval, timeout);
    }

    // This client speaks revision 3 only; a server of another revision gets one clear line, not one per session.
    private void NoteOtherRevision(string sign)
    {
        if (Interlocked.Exchange(ref otherRevisionLogged, 1) == 0)
            logger.Warn($"the server speaks Engine.IO 4 ({sign}), this client Engine.IO 3 only: its sessions will keep ending; the server must allow EIO=3 (Socket.IO 2.x)");
    }

    // The first pong: the session works, so the next failure starts from the base pause. Events do not count, as a
    // server that ends every session on our sign-in still answers the heartbeat sent beside it.
    private void Answered(Live session)
    {
        if (session.MarkAnswered())
            backoff.Reset();
    }

    private void OnSocketClose()
    {
        LinkEvent?.Invoke(GameEvents.Close);
        lock (sessionGate)
        {
            // A link that closed before any session opened on it came to nothing too.
            if (live is null && !openedSinceConnect && connected)
                HoldOff(backoff.Fail(), "the link closed before a session opened");
            EndLive();
        }
        socketClosed.Set();
    }

    private void EndLive()
    {
        if (live is null)
            return;
        var ended = live;
        ended.End();
        live = null;
        // A session we end ourselves (the app quitting) is no failure of the server's.
        if (!ended.Answered && connected)
            HoldOff(backoff.Fail(), $"session {ended.Number} ended before its first pong");
        Ended?.Invoke(ended.Number);
    }

    // The next attempt waits at least this long from now; a longer wait already set (a restart's) stands.
    private void HoldOff(TimeSpan pause, string why)
    {
        var until = Stopwatch.GetTimestamp() + (long)(pause.TotalSeconds * Stopwatch.Frequency);
        long seen;
        do
        {
            seen = Volatile.Read(ref holdOffUntil);
            if (seen >= until)
                break;
        }
        while (Interlocked.CompareExchange(ref holdOffUntil, until, seen) != seen);
        logger.Info($"{why}; next attempt in {pause.TotalMilliseconds:0} ms ({backoff.Failures} in a row)");
    }

    private void RunSocketThread(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (socket.IsConnected)
                {
                    WaitHandle.WaitAny([token.WaitHandle, socketClosed], Math.Max(1, settings.reconnectTime));
                    continue;
                }
                var wait = Volatile.Read(ref holdOffUntil) - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    Pause((int)Math.Min(int.MaxValue, wait * 1000 / Stopwatch.Frequency) + 1, token);
                    continue;
                }
                lock (sessionGate)
                    openedSinceConnect = false;
                // A refused or failed attempt waits before the next, longer each time, or an unreachable server would be hammered.
                if (!socket.Connect(token) && !token.IsCancellationRequested)
                    HoldOff(backoff.Fail(), "the connection attempt failed");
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
        var interval = session.PingInterval;
        var timeout = session.PingTimeout;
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
                var within = timeout % 1000 == 0 ? $"{timeout / 1000} s" : $"{timeout} ms";
                logger.Warn($"no pong within {within}; dropping the link");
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

    /// <summary>One Engine.IO session: its number, its ping pace, whether it was answered, and its signals for the ping thread.</summary>
    private sealed class Live(long number, int pingInterval, int pingTimeout)
    {
        private readonly ManualResetEvent ended = new(false);
        private int answered;

        public long Number => number;

        public int PingInterval => pingInterval;

        public int PingTimeout => pingTimeout;

        public bool Answered => Volatile.Read(ref answered) == 1;

        /// <summary>True the first time only.</summary>
        public bool MarkAnswered() => Interlocked.Exchange(ref answered, 1) == 0;

        public ManualResetEvent Pong { get; } = new(false);

        public WaitHandle EndedHandle => ended;

        public WaitHandle PongHandle => Pong;

        public bool IsEnded => ended.WaitOne(0);

        public void End() => ended.Set();
    }
}
