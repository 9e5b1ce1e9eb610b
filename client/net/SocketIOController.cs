using Ludo.Platform.Hosting;

namespace Ludo.Client.Net;

/// <summary>
/// The one object through which screens talk to the game server: <see cref="Emit(string)"/> to send,
/// <see cref="On"/> to receive. Handlers run on the main thread during this behaviour's update.
/// </summary>
public sealed class SocketIOController : Behaviour
{
    /// <summary>Set by the scene before start; read from the configuration when left empty.</summary>
    public SocketIOSettings? settings;

    public BaseSocketIO? socketIO;

    public string? SocketID => socketIO?.SocketID;

    public override void Start() => EnsureTransport();

    public override void Update() => socketIO?.Update();

    public override void OnApplicationQuit() => socketIO?.OnApplicationQuit();

    public override void OnDestroy() => socketIO?.OnDestroy();

    public void Connect() => EnsureTransport().Connect();

    public void Close() => EnsureTransport().Close();

    public void Emit(string e) => EnsureTransport().Emit(e);

    public void Emit(string e, Action<string> action) => EnsureTransport().Emit(e, action);

    public void Emit(string e, string data) => EnsureTransport().Emit(e, data);

    public void Emit(string e, string data, Action<string> action) => EnsureTransport().Emit(e, data, action);

    public void On(string e, Action<SocketIOEvent> callback) => EnsureTransport().On(e, callback);

    public void Off(string e, Action<SocketIOEvent> callback) => EnsureTransport().Off(e, callback);

    // Screens that start before this behaviour register their handlers first; the transport is made on first use
    // so that none of them is lost.
    private BaseSocketIO EnsureTransport()
    {
        if (socketIO is not null)
            return socketIO;
        settings ??= SocketIOSettings.FromConfiguration(Context.Configuration);
        var transport = new NativeSocketIO(Context.Time, Context.CreateLogger("socket"));
        socketIO = transport;
        transport.Init(settings);
        return transport;
    }
}
