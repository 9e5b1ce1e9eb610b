using System.Globalization;
using Ludo.Platform.Logging;
using Ludo.Platform.Net;
using Ludo.Protocol;

namespace Ludo.Client.Net;

/// <summary>
/// Socket.IO (Engine.IO revision 3) over one WebSocket: the Engine.IO session keeps the link up, the
/// acknowledgement table pairs answers with requests, and the inbox carries events to the main thread.
/// Handlers run only on the main thread, in <see cref="Update"/>, where each new session raises "connect"
/// (after "disconnect" for the one before), in order with the events around it. A session already over by the time
/// a frame comes to it raises nothing: whatever a "connect" handler sends (a sign-in) would go out on the session
/// open now, once for each session missed.
/// </summary>
public sealed class NativeSocketIO : BaseSocketIO
{
    private const string EventFormat = "[\"{0}\"]";
    private const string EventWithDataFormat = "[\"{0}\",{1}]";

    // The names this transport raises itself; the server cannot raise them.
    private static readonly HashSet<string> LinkEventNames = [GameEvents.Connect, GameEvents.Disconnect, GameEvents.Open, GameEvents.Close];

    private readonly TimeProvider time;
    private readonly Logger logger;
    private readonly Action<InboxEntry> dispatch;

    private EngineSession? session;
    private Encoder encoder = new();
    private Parser parser = new();
    private HandlerTable serverHandlers = new();
    private HandlerTable linkHandlers = new();
    private HandOffQueue<InboxEntry> inbox = new();
    private AckTable acks;
    private bool isConnected;

    public NativeSocketIO() : this(TimeProvider.System, Logger.Null)
    {
    }

    public NativeSocketIO(TimeProvider time, Logger logger)
    {
        this.time = time;
        this.logger = logger;
        acks = new AckTable(time);
        dispatch = Dispatch;
    }

    public WebSocketClient? Socket => session?.Socket;

    public bool IsConnected => session?.IsConnected ?? false;

    public override string? SocketID
    {
        get => session?.SocketID;
        set
        {
            if (session is not null)
                session.SocketID = value;
        }
    }

    /// <summary>Events (and link changes) received and not yet dispatched.</summary>
    internal int QueuedEvents => inbox.Count;

    /// <summary>Acknowledgements asked for and neither answered nor forgotten.</summary>
    internal int PendingAcks => acks.Count;

    // The two threads keep the names the link's design gives them.
#pragma warning disable IDE1006
    internal Thread? socketThread => session?.SocketThread;

    internal Thread? pingThread => session?.PingThread;
#pragma warning restore IDE1006

    /// <summary>The server address for these settings: "ws://" (or "wss://" with SSL), host, optional port, Engine.IO path.</summary>
    public static string BuildAddress(SocketIOSettings settings) => EngineSession.BuildAddress(settings);

    public override void Init(SocketIOSettings settings)
    {
        base.Init(settings);
        encoder = new Encoder();
        parser = new Parser();
        serverHandlers = new HandlerTable();
        linkHandlers = new HandlerTable();
        inbox = new HandOffQueue<InboxEntry>();
        acks = new AckTable(time);
        isConnected = false;

        session?.Dispose();
        session = new EngineSession(settings, logger);
        var entries = inbox;
        session.LinkEvent += name => entries.Post(InboxEntry.LinkEvent(name));
        session.Started += number => entries.Post(InboxEntry.SessionUp(number));
        session.Ended += number => entries.Post(InboxEntry.SessionDown(number));
        session.Message += Receive;
    }

    public override void Connect()
    {
        if (session is null)
        {
            logger.Warn("connect before init; ignored");
            return;
        }
        session.Start();
    }

    public override void Close()
    {
        EmitClose();
        session?.Stop();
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
        Send(e, string.Format(CultureInfo.InvariantCulture, EventFormat, e), acks.Register(action));

    public override void Emit(string e, string data, Action<string> action)
    {
        if (data is null)
        {
            Emit(e, action);
            return;
        }
        Send(e, string.Format(CultureInfo.InvariantCulture, EventWithDataFormat, e, data), acks.Register(action));
    }

    public override void On(string e, Action<SocketIOEvent> callback) => TableFor(e).Add(e, callback);

    public override void Off(string e, Action<SocketIOEvent> callback) => TableFor(e).Remove(e, callback);

    /// <summary>
    /// The main thread's share, once per frame: what arrived (events and link changes, in order), then
    /// acknowledgements, then ageing of one pending acknowledgement. A failing handler ends this frame's share
    /// where it stands; what is left runs on the next frame.
    /// </summary>
    public override void Update()
    {
        if (session is null)
            return;
        try
        {
            inbox.Drain(dispatch);
            acks.Deliver();
            acks.DropOldestStale(TimeSpan.FromSeconds(settings.timeToDropAck));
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

    public override void OnDestroy() => session?.Stop();

    /// <summary>Stands in for the wire in tests (see <see cref="EngineSession.SendOverride"/>).</summary>
    internal Func<string, bool>? SendOverride
    {
        set
        {
            if (session is not null)
                session.SendOverride = value;
        }
    }

    /// <summary>One text frame from the server, as the receiving thread gets it. Never throws.</summary>
    internal void HandleMessage(string text) => session?.Receive(text);

    private HandlerTable TableFor(string name) => LinkEventNames.Contains(name) ? linkHandlers : serverHandlers;

    // A Socket.IO packet on the receiving thread: only what is meant for "/" counts.
    private void Receive(SocketPacket packet)
    {
        if (packet.nsp != "/")
        {
            logger.Debug($"ignored a packet for namespace of {packet.nsp.Length} chars");
            return;
        }
        switch (packet.socketPacketType)
        {
            case SocketPacketType.DISCONNECT:
                // The server ended our namespace: the session is dead for us, so end it and sign in on a new one.
                logger.Info("the server ended the session; reconnecting");
                session?.Restart();
                break;
            case SocketPacketType.ACK when packet.json.Length > 0:
                acks.Offer(packet);
                break;
            case SocketPacketType.EVENT when packet.json.Length > 0:
                var e = parser.Parse(packet.json);
                if (LinkEventNames.Contains(e.name))
                {
                    logger.Warn($"ignored a server event with the reserved name \"{e.name}\"");
                    return;
                }
                inbox.Post(InboxEntry.ServerEvent(e));
                break;
        }
    }

    private void Dispatch(InboxEntry entry)
    {
        switch (entry.Kind)
        {
            case InboxEntryKind.ServerEvent:
                serverHandlers.Dispatch(entry.Event!);
                break;
            case InboxEntryKind.LinkEvent:
                linkHandlers.Dispatch(entry.Event!);
                break;
            case InboxEntryKind.SessionUp:
                if (entry.Session != session?.LiveSession)
                {
                    logger.Debug($"session {entry.Session} was over before a frame came to it; no \"connect\" for it");
                    break;
                }
                // An end that was never seen is raised first, so that every "connect" follows a "disconnect".
                if (isConnected)
                    linkHandlers.Dispatch(new SocketIOEvent(GameEvents.Disconnect));
                isConnected = true;
                linkHandlers.Dispatch(new SocketIOEvent(GameEvents.Connect));
                break;
            case InboxEntryKind.SessionDown:
                if (!isConnected)
                    break;
                isConnected = false;
                linkHandlers.Dispatch(new SocketIOEvent(GameEvents.Disconnect));
                break;
        }
    }

    private void Send(string name, string payload, int id)
    {
        var packet = new SocketPacket(EnginePacketType.MESSAGE, SocketPacketType.EVENT, -1, "/", id, payload);
        if (session is null || !session.Send(encoder.Encode(packet)))
            logger.Warn($"\"{name}\" dropped: link down");
    }

    // The namespace farewell goes without payload: Socket.IO 2.x servers refuse a disconnect that carries one
    // (even an empty JSON text) as a parse error and drop the link before reading the engine close.
    private void EmitClose()
    {
        var goodbye = new SocketPacket(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, -1, "/", -1, "");
        session?.Send(encoder.Encode(goodbye));
        session?.Send(encoder.Encode(new SocketPacket(EnginePacketType.CLOSE)));
    }
}
