namespace Ludo.Client.Net;

/// <summary>Callbacks by event name, run in registration order; the same callback listed twice runs twice.</summary>
public sealed class HandlerTable
{
    private readonly Dictionary<string, List<Action<SocketIOEvent>>> handlers = [];

    public void Add(string name, Action<SocketIOEvent> callback)
    {
        if (!handlers.TryGetValue(name, out var list))
        {
            list = [];
            handlers[name] = list;
        }
        list.Add(callback);
    }

    /// <summary>Removes the first listing of the callback; a name left without callbacks is forgotten.</summary>
    public void Remove(string name, Action<SocketIOEvent> callback)
    {
        if (handlers.TryGetValue(name, out var list) && list.Remove(callback) && list.Count == 0)
            handlers.Remove(name);
    }

    public void Dispatch(SocketIOEvent e)
    {
        if (!handlers.TryGetValue(e.name, out var list))
            return;
        // A handler may register or remove handlers; this event goes to those listed when it arrived.
        foreach (var callback in list.ToArray())
            callback(e);
    }
}
