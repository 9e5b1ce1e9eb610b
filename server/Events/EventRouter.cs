using System.Collections.Concurrent;
using Ludo.Protocol;
using Ludo.Server.Transport;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Events;

/// <summary>Maps event names to their handlers and tells listeners when links come and go.</summary>
/// <remarks>
/// One handler per name. Handlers of one link run one after another on its read loop, handlers of
/// different links run concurrently, so shared game state needs its own lock. A handler that throws
/// is logged and the link goes on.
/// </remarks>
public sealed class EventRouter
{
    private readonly ConcurrentDictionary<string, Func<ClientConnection, string?, ValueTask>> handlers = new(StringComparer.Ordinal);
    private readonly List<Action<ClientConnection>> connected = [];
    private readonly List<Action<ClientConnection>> disconnected = [];
    private readonly Lock listenersGate = new();
    private readonly ILogger log;

    public EventRouter(ILogger log)
    {
        this.log = log;
    }

    /// <summary>Handles <paramref name="name"/> with its argument read as a request record.</summary>
    /// <remarks>An event without data gets an empty record; an argument that is no record is logged and dropped.</remarks>
    public EventRouter On(string name, Action<ClientConnection, TestObject> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return OnAsync(name, (connection, record) =>
        {
            handler(connection, record);
            return ValueTask.CompletedTask;
        });
    }

    /// <summary>Like <see cref="On"/>, for handlers that await.</summary>
    public EventRouter OnAsync(string name, Func<ClientConnection, TestObject, ValueTask> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return OnRaw(name, (connection, data) =>
        {
            var record = data is null ? new TestObject() : TestObject.TryParse(data);
            if (record is null)
            {
                log.LogWarning($"link {connection.Id}: ignored {LogText.Clip(name)}, its argument is not a request record");
                return ValueTask.CompletedTask;
            }
            return handler(connection, record);
        });
    }

    /// <summary>Handles <paramref name="name"/> with its argument as JSON text (null when the event has none),
    /// for events that carry another record than <see cref="TestObject"/>.</summary>
    public EventRouter OnRaw(string name, Func<ClientConnection, string?, ValueTask> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryAdd(name, handler))
            throw new InvalidOperationException($"event {name} already has a handler");
        return this;
    }

    /// <summary>Calls <paramref name="listener"/> for every new link, after its greeting is queued.</summary>
    public EventRouter OnConnected(Action<ClientConnection> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (listenersGate)
            connected.Add(listener);
        return this;
    }

    /// <summary>Calls <paramref name="listener"/> once for every link that has ended, however it ended.</summary>
    public EventRouter OnDisconnected(Action<ClientConnection> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (listenersGate)
            disconnected.Add(listener);
        return this;
    }

    /// <summary>Whether <paramref name="name"/> has a handler.</summary>
    public bool Handles(string name) => handlers.ContainsKey(name);

    internal async ValueTask DispatchAsync(ClientConnection connection, string name, string? data)
    {
        if (!handlers.TryGetValue(name, out var handler))
        {
            log.LogInformation($"link {connection.Id}: ignored unknown event {LogText.Clip(name)}");
            return;
        }
        try
        {
            await handler(connection, data);
        }
        catch (Exception e)
        {
            log.LogError(e, $"link {connection.Id}: handler of {LogText.Clip(name)} failed");
        }
    }

    internal void RaiseConnected(ClientConnection connection) => Raise(connected, connection, "connect");

    internal void RaiseDisconnected(ClientConnection connection) => Raise(disconnected, connection, "disconnect");

    private void Raise(List<Action<ClientConnection>> listeners, ClientConnection connection, string what)
    {
        Action<ClientConnection>[] snapshot;
        lock (listenersGate)
            snapshot = [.. listeners];
        foreach (var listener in snapshot)
        {
            try
            {
                listener(connection);
            }
            catch (Exception e)
            {
                log.LogError(e, $"link {connection.Id}: {what} listener failed");
            }
        }
    }
}
