using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Tests.Fakes;

/// <summary>A transport that records what is sent and delivers scripted events on the next frame, as the real one does.</summary>
public sealed class FakeSocketIO : BaseSocketIO
{
    private readonly Dictionary<string, List<Action<SocketIOEvent>>> handlers = [];
    private readonly Queue<SocketIOEvent> inbound = new();
    private bool linkUp;
    private bool seenUp;

    public List<(string Name, string? Data)> Sent { get; } = [];

    public List<string> Registered { get; } = [];

    public bool ConnectCalled { get; private set; }

    /// <summary>Names registered before <see cref="Connect"/> was called.</summary>
    public List<string> RegisteredBeforeConnect { get; } = [];

    public override void Connect() => ConnectCalled = true;

    public override void Emit(string e) => Sent.Add((e, null));

    public override void Emit(string e, string data) => Sent.Add((e, data));

    public override void On(string e, Action<SocketIOEvent> callback)
    {
        Registered.Add(e);
        if (!ConnectCalled)
            RegisteredBeforeConnect.Add(e);
        if (!handlers.TryGetValue(e, out var list))
            handlers[e] = list = [];
        list.Add(callback);
    }

    public override void Off(string e, Action<SocketIOEvent> callback)
    {
        if (handlers.TryGetValue(e, out var list))
            list.Remove(callback);
    }

    /// <summary>The link comes up (or goes down); the next frame raises "connect" (or "disconnect").</summary>
    public void SetLink(bool up) => linkUp = up;

    /// <summary>How many requests had gone out when the app quit and the link was closed; null while it is open.</summary>
    public int? SentWhenClosed { get; private set; }

    public override void OnApplicationQuit() => SentWhenClosed = Sent.Count;

    public void Raise(string name, string? data = null) => inbound.Enqueue(new SocketIOEvent(name, data));

    public override void Update()
    {
        while (inbound.TryDequeue(out var e))
            Dispatch(e);
        if (linkUp != seenUp)
        {
            seenUp = linkUp;
            Dispatch(new SocketIOEvent(linkUp ? GameEvents.Connect : GameEvents.Disconnect));
        }
    }

    public IEnumerable<TestObject> SentRecords(string name) =>
        Sent.Where(s => s.Name == name && s.Data is not null).Select(s => TestObject.TryParse(s.Data)!);

    public void ClearSent() => Sent.Clear();

    private void Dispatch(SocketIOEvent e)
    {
        if (!handlers.TryGetValue(e.name, out var list))
            return;
        foreach (var h in list.ToArray())
            h(e);
    }
}
