using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ludo.Platform.Logging;
using Ludo.Platform.Net;
using Ludo.Platform.Timing;

namespace Ludo.Client.Net;

/// <summary>
/// Socket.IO (Engine.IO revision 3) over one WebSocket. A socket thread keeps the link up, a ping thread checks
/// that it answers, and the WebSocket's receiving thread decodes frames and queues events and acknowledgements.
/// Handlers run only on the main thread, in <see cref="Update"/>, which also raises "connect" and "disconnect"
/// when it sees the link change.
/// </summary>
public sealed class NativeSocketIO : BaseSocketIO
{
    private const string EventFormat = "[\"{0}\"]";
    private const string EventWithDataFormat = "[\"{0}\",{1}]";
    private static readonly TimeSpan ThreadEndWait = TimeSpan.FromSeconds(5);
    private static readonly JsonSerializerOptions OpenDataJson = new() { IncludeFields = true };

    private readonly IWallClock wallClock;
    private readonly Logger logger;

    private WebSocketClient? socket;
    private volatile bool connected;
    internal Thread? socketThread;
    internal Thread? pingThread;
    private CancellationTokenSource? stop;

    private Encoder encoder = new();
    private Decoder decoder = new();
    private Parser parser = new();

    private int packetID;
    private Dictionary<string, List<Action<SocketIOEvent>>> eventHandlers = [];
    private Lock eventQueueLock = new();
    private Queue<SocketIOEvent> eventQueue = new();
    private Lock ackQueueLock = new();
    private Queue<SocketPacket> ackQueue = new();
    private List<Ack> ackList = [];
    private bool isConnected;
    private volatile bool pinging;
    private volatile bool pong;
    private volatile string? socketID;

    public NativeSocketIO() : this(SystemWallClock.Instance, Logger.Null)
    {
    }

    public NativeSocketIO(IWallClock wallClock, Logger logger)
    {
        this.wallClock = wallClock;
        this.logger = logger;
    }

    public WebSocketClient? Socket => socket;

    public bool IsConnected => socket?.IsConnected ?? false;

    public override string? SocketID
    {
        get => socketID;
        set => socketID = value;
    }

    /// <summary>Events received and not yet dispatched.</summary>
    internal int QueuedEvents
    {
        get
        {
            lock (eventQueueLock)
                return eventQueue.Count;
        }
    }

    /// <summary>Acknowledgements asked for and neither answered nor forgotten.</summary>
    internal int PendingAcks
    {
        get
        {
            lock (ackQueueLock)
                return ackList.Count;
        }
    }

    /// <summary>The server address for these settings: "ws://" (or "wss://" with SSL), host, optional port, Engine.IO path.</summary>
    public static string BuildAddress(SocketIOSettings settings)
    {
        var scheme = settings.sslEnabled ? "wss://" : "ws://";
        var port = settings.port != 0 ? ":" + settings.port.ToString(CultureInfo.InvariantCulture) : "";
        return scheme + settings.url + port + "/socket.io/?EIO=3&transport=websocket";
    }

    public override void Init(SocketIOSettings settings)
    {
        base.Init(settings);
        encoder = new Encoder();
        decoder = new Decoder();
        parser = new Parser();
        eventHandlers = [];
        eventQueueLock = new Lock();
        eventQueue = new Queue<SocketIOEvent>();
        ackQueueLock = new Lock();
        ackQueue = new Queue<SocketPacket>();
        ackList = [];
        packetID = 0;

        socket?.Dispose();
        socket = new WebSocketClient(BuildAddress(settings), [], logger.For("websocket"));
        socket.OnOpen += OnSocketOpen;
        socket.OnMessage += HandleMessage;
        socket.OnError += OnSocketError;
        socket.OnClose += OnSocketClose;
    }

    public override void Connect()
    {
        if (socket is null)
        {
            logger.Warn("connect before init; ignored");
            return;
        }
        if (connected)
            return;

        // A transport is connected once in this system; should it be connected again after Close,
        // the old threads must be gone first or the old socket thread would close the new link.
        socketThread?.Join(ThreadEndWait);
        pingThread?.Join(ThreadEndWait);

        connected = true;
        stop?.Dispose();
        stop = new CancellationTokenSource();
        var ws = socket;
        var token = stop.Token;
        socketThread = new Thread(() => RunSocketThread(ws, token)) { IsBackground = true, Name = "socket.io socket" };
        pingThread = new Thread(() => RunPingThread(ws, token)) { IsBackground = true, Name = "socket.io ping" };
        socketThread.Start();
        pingThread.Start();
    }

    public override void Close()
    {
        EmitClose();
        StopThreads();
    }

    public override void Emit(string e) => Send(e, string.Format(CultureInfo.InvariantCulture, EventFormat, e), -1);

    public override void Emit(string e, string data)
    {
        if (data is null)
        {
            Emit(e);
            return;
        }
        Send(e, string.Format(CultureInfo.InvariantCulture, EventWithDataFormat, e, data), -1);
    }

    public override void Emit(string e, Action<string> action) =>
        EmitWithAck(e, string.Format(CultureInfo.InvariantCulture, EventFormat, e), action);

    public override void Emit(string e, string data, Action<string> action)
    {
        if (data is null)
        {
            Emit(e, action);
            return;
        }
        EmitWithAck(e, string.Format(CultureInfo.InvariantCulture, EventWithDataFormat, e, data), action);
    }

    public override void On(string e, Action<SocketIOEvent> callback)
    {
        if (!eventHandlers.TryGetValue(e, out var list))
        {
            list = [];
            eventHandlers[e] = list;
        }
        list.Add(callback);
    }

    public override void Off(string e, Action<SocketIOEvent> callback)
    {
        if (!eventHandlers.TryGetValue(e, out var list))
            return;
        if (list.Remove(callback) && list.Count == 0)
            eventHandlers.Remove(e);
    }

    /// <summary>
    /// The main thread's share, once per frame: queued events, then acknowledgements, then the link state, then
    /// ageing of one pending acknowledgement. A failing handler ends this frame's share where it stands; what is
    /// left runs on the next frame.
    /// </summary>
    public override void Update()
    {
        if (socket is null)
            return;
        try
        {
            DispatchQueuedEvents();
            DeliverAcks();
            CheckLink();
            DropOldestStaleAck();
        }
        catch (Exception e)
        {
            logger.Error("event handler failed; the rest waits for the next frame", e);
        }
    }

    public override void OnApplicationQuit()
    {
        if (IsConnected)
            Close();
    }

    public override void OnDestroy() => StopThreads();

    /// <summary>One text frame from the server, on the receiving thread. Never throws.</summary>
    internal void HandleMessage(string text)
    {
        try
        {
            Receive(text);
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

    private void Receive(string text)
    {
        var packet = decoder.Decode(text);
        switch (packet.enginePacketType)
        {
            case EnginePacketType.OPEN:
                SocketOpenData? open;
                try
                {
                    open = JsonSerializer.Deserialize<SocketOpenData>(packet.json, OpenDataJson);
                }
                catch (JsonException e)
                {
                    throw new FormatException("open packet without a readable body", e);
                }
                if (open is null)
                    throw new FormatException("open packet without a body");
                SocketID = open.sid;
                Enqueue(new SocketIOEvent("open"));
                break;
            case EnginePacketType.CLOSE:
                Enqueue(new SocketIOEvent("close"));
                break;
            case EnginePacketType.PING:
                socket?.Send(encoder.Encode(new SocketPacket(EnginePacketType.PONG)));
                break;
            case EnginePacketType.PONG:
                pinging = false;
                pong = true;
                break;
            case EnginePacketType.MESSAGE:
                if (string.IsNullOrEmpty(packet.json))
                    break;
                if (packet.socketPacketType == SocketPacketType.ACK)
                {
                    lock (ackQueueLock)
                    {
                        if (ackList.Exists(a => a.packetID == packet.id))
                            ackQueue.Enqueue(packet);
                    }
                }
                else if (packet.socketPacketType == SocketPacketType.EVENT)
                {
                    Enqueue(parser.Parse(packet.json));
                }
                break;
        }
    }

    private void Enqueue(SocketIOEvent e)
    {
        lock (eventQueueLock)
            eventQueue.Enqueue(e);
    }

    private void OnSocketOpen() => Enqueue(new SocketIOEvent("open"));

    private void OnSocketClose() => Enqueue(new SocketIOEvent("close"));

    private void OnSocketError(string message, Exception? error) => logger.Warn(message, error);

    private void Send(string name, string payload, int id)
    {
        var packet = new SocketPacket(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "/", id, payload);
        if (socket is null || !socket.Send(encoder.Encode(packet)))
            logger.Debug($"\"{name}\" not sent: link down");
    }

    // The acknowledgement is listed before the packet goes out: the answer can come back on the receiving
    // thread before a send returns, and an answer to an id not yet listed would be thrown away.
    private void EmitWithAck(string name, string payload, Action<string> action)
    {
        int id;
        lock (ackQueueLock)
        {
            id = ++packetID;
            ackList.Add(new Ack(id, action, wallClock));
        }
        Send(name, payload, id);
    }

    // The namespace farewell goes without payload: Socket.IO 2.x servers refuse a disconnect that carries one
    // (even an empty JSON text) as a parse error and drop the link before reading the engine close.
    private void EmitClose()
    {
        var goodbye = new SocketPacket(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, -1, "/", -1, "");
        socket?.Send(encoder.Encode(goodbye));
        socket?.Send(encoder.Encode(new SocketPacket(EnginePacketType.CLOSE)));
    }

    // Clearing the wish to be connected cancels this run's token, which ends both threads and any attempt in progress.
    private void StopThreads()
    {
        connected = false;
        stop?.Cancel();
    }

    private void DispatchQueuedEvents()
    {
        lock (eventQueueLock)
        {
            while (eventQueue.Count > 0)
                Dispatch(eventQueue.Dequeue());
        }
    }

    private void Dispatch(SocketIOEvent e)
    {
        if (!eventHandlers.TryGetValue(e.name, out var list))
            return;
        // A handler may register or remove handlers; this event goes to those listed when it arrived.
        foreach (var callback in list.ToArray())
            callback(e);
    }

    private void DeliverAcks()
    {
        lock (ackQueueLock)
        {
            while (ackQueue.Count > 0)
            {
                var packet = ackQueue.Dequeue();
                var index = ackList.FindIndex(a => a.packetID == packet.id);
                if (index < 0)
                    continue;
                var ack = ackList[index];
                ackList.RemoveAt(index);
                ack.action(parser.ParseData(packet.json));
            }
        }
    }

    private void CheckLink()
    {
        var now = socket!.IsConnected;
        if (now == isConnected)
            return;
        isConnected = now;
        Dispatch(new SocketIOEvent(now ? "connect" : "disconnect"));
    }

    private void DropOldestStaleAck()
    {
        lock (ackQueueLock)
        {
            if (ackList.Count > 0 && wallClock.Now - ackList[0].time >= TimeSpan.FromSeconds(settings.timeToDropAck))
                ackList.RemoveAt(0);
        }
    }

    private void RunSocketThread(WebSocketClient ws, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (ws.IsConnected)
                {
                    Pause(settings.reconnectTime, token);
                    continue;
                }
                // A refused or failed attempt waits before the next, or an unreachable server would be hammered.
                if (!ws.Connect(token))
                    Pause(settings.reconnectTime, token);
            }
        }
        catch (Exception e)
        {
            logger.Error("socket thread failed", e);
        }
        finally
        {
            ws.Close();
        }
    }

    private void RunPingThread(WebSocketClient ws, CancellationToken token)
    {
        try
        {
            var ping = encoder.Encode(new SocketPacket(EnginePacketType.PING));
            while (!token.IsCancellationRequested)
            {
                if (!ws.IsConnected)
                {
                    Pause(settings.reconnectTime, token);
                    continue;
                }

                pinging = true;
                pong = false;
                ws.Send(ping);
                var sent = Stopwatch.GetTimestamp();
                var limit = TimeSpan.FromSeconds(settings.pingTimeout);
                var timedOut = false;
                while (ws.IsConnected && pinging && !token.IsCancellationRequested)
                {
                    if (Stopwatch.GetElapsedTime(sent) >= limit)
                    {
                        timedOut = true;
                        break;
                    }
                    Pause(100, token);
                }
                if (timedOut && !pong)
                {
                    logger.Warn($"no pong within {settings.pingTimeout} s; dropping the link");
                    ws.Close();
                }
                Pause(settings.pingInterval, token);
            }
        }
        catch (Exception e)
        {
            logger.Error("ping thread failed", e);
        }
    }

    private static void Pause(int milliseconds, CancellationToken token)
    {
        if (milliseconds > 0)
            token.WaitHandle.WaitOne(milliseconds);
    }
}
