using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Every server event the main screen handles, in the order they are registered ("connect" comes first, at start-up).</summary>
    internal IReadOnlyList<(string Name, Action<SocketIOEvent> Handler)> ServerEventTable() =>
    [
        (GameEvents.TimeOver, IgnoreEvent),
        (GameEvents.MoveArrow, ParseAndDrop),
        (GameEvents.Disable, ParseAndDrop),
        (GameEvents.SaveSocket, ParseAndDrop),
        (GameEvents.Settings, OnSettingsConnected),
        (GameEvents.ContinueSockets, OnContinueSocketsConnected),
        (GameEvents.ApkVersion, ParseAndDrop),
    ];

    private void RegisterServerEvents()
    {
        foreach (var (name, handler) in ServerEventTable())
            socket.On(name, handler);
    }

    /// <summary>Sends a request record as the event's one argument.</summary>
    public void Emit(string eventName, TestObject record) => socket.Emit(eventName, record.ToJson());

    private static void IgnoreEvent(SocketIOEvent e)
    {
    }

    /// <summary>Events the client reads and drops; bad JSON is only worth a line in the log, as for every event.</summary>
    private void ParseAndDrop(SocketIOEvent e) => Inbound.Read<Ludo.Protocol.Payloads.StatusReply>(e);

    private InboundReader? inbound;

    // The shell's own events are read as every subsystem's are.
    private InboundReader Inbound => inbound ??= new InboundReader(log, Context.Clock);
}
