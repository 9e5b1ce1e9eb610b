/*
 * Queues raised events and delivers them only when Update runs, in the order raised, to the
 * handlers registered through On; connecting and emitting do nothing.
 */
using Ludo.Client.Net;

namespace Ludo.Bench.Frame;

/// <summary>A transport without a network: events queued by the bench are handed to the handlers on the next frame.</summary>
internal sealed class ScriptedLink : BaseSocketIO
{
    private readonly Dictionary<string, List<Action<SocketIOEvent>>> handlers = [];
    private readonly Queue<SocketIOEvent> inbound = new();

    public override void Connect()
    {
    }

    public override void Emit(string e)
    {
    }

    public override void Emit(string e, string data)
    {
    }

    public override void On(string e, Action<SocketIOEvent> callback)
    {
        if (!handlers.TryGetValue(e, out var list))
            handlers[e] = list = [];
        list.Add(callback);
    }

    public void Raise(string name, string data) => inbound.Enqueue(new SocketIOEvent(name, data));

    public override void Update()
    {
        // Drains until empty, so an event raised by a handler is delivered in this same call. A
        // handler must not register for the event being delivered, as that changes the list under
        // enumeration.
        while (inbound.TryDequeue(out var e))
        {
            if (handlers.TryGetValue(e.name, out var list))
            {
                foreach (var h in list)
                    h(e);
            }
        }
    }
}
