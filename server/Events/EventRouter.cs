using System.Collections.Concurrent;
using Ludo.Protocol;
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
    private readonly ConcurrentDictionary<string, Func<ILink, EventArgument, ValueTask>> handlers = new(StringComparer.Ordinal);
    private readonly List<Action<ILink>> connected = [];
    private readonly List<Action<ILink>> disconnected = [];
    private readonly Lock listenersGate = new();
    private readonly ILogger log;

    public EventRouter(ILogger log)
    {
        this.log = log;
    }

    /// <summary>Handles <paramref name="name"/> with its argument read as a request record.</summary>
    /// <remarks>An event without data gets an empty record; an argument that is no record is logged and dropped.</remarks>
    public EventRouter On(string name, Action<ILink, TestObject> handler) => On(name, RequestKeys.All, handler);

    /// <summary>Like <see cref="On(string, Action{ILink, TestObject})"/> for a handler that reads only <paramref name="keys"/>:
    /// the argument is checked whole, but only those keys are built; the others read as in a fresh record.</summary>
    public EventRouter On(string name, RequestKeys keys, Action<ILink, TestObject> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return OnAsync(name, keys, (link, record) =>
        {
            handler(link, record);
            return ValueTask.CompletedTask;
        });
    }

    /// <summary>Like <see cref="On(string, Action{ILink, TestObject})"/>, for handlers that await.</summary>
    public EventRouter OnAsync(string name, Func<ILink, TestObject, ValueTask> handler) => OnAsync(name, RequestKeys.All, handler);

    /// <summary>Like <see cref="On(string, RequestKeys, Action{ILink, TestObject})"/>, for handlers that await.</summary>
    public EventRouter OnAsync(string name, RequestKeys keys, Func<ILink, TestObject, ValueTask> handler)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(handler);
        return OnArgument(name, (link, data) =>
        {
            var record = data.IsNone ? (keys == RequestKeys.None ? RequestReader.Empty : new TestObject()) : RequestReader.TryRead(data, keys);
            if (record is null)
            {
                log.LogWarning($"link {link.Id}: ignored {LogText.Clip(name)}, its argument is not a request record");
                return ValueTask.CompletedTask;
            }
            return handler(link, record);
        });
    }

    /// <summary>Handles <paramref name="name"/> with its argument as JSON text (null when the event has none),
    /// for events that carry another record than <see cref="TestObject"/>.</summary>
    public EventRouter OnRaw(string name, Func<ILink, string?, ValueTask> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return OnArgument(name, (link, data) => handler(link, data.Text));
    }

    private EventRouter OnArgument(string name, Func<ILink, EventArgument, ValueTask> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryAdd(name, handler))
            throw new InvalidOperationException($"event {name} already has a handler");
        return this;
    }

    /// <summary>Calls <paramref name="listener"/> for every new link, after its greeting is queued.</summary>
    public EventRouter OnConnected(Action<ILink> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (listenersGate)
            connected.Add(listener);
        return this;
    }

    /// <summary>Calls <paramref name="listener"/> once for every link that has ended, however it ended.</summary>
    public EventRouter OnDisconnected(Action<ILink> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (listenersGate)
            disconnected.Add(listener);
        return this;
    }

    /// <summary>Whether <paramref name="name"/> has a handler.</summary>
    public bool Handles(string name) => handlers.ContainsKey(name);

    internal ValueTask DispatchAsync(ILink link, string name, string? data) => DispatchAsync(link, name, EventArgument.OfText(data));

    internal async ValueTask DispatchAsync(ILink link, string name, EventArgument data)
    {
        if (!handlers.TryGetValue(name, out var handler))
        {
            log.LogInformation($"link {link.Id}: ignored unknown event {LogText.Clip(name)}");
            return;
        }
        try
        {
            await handler(link, data);
        }
        catch (Exception e)
        {
            log.LogError(e, $"link {link.Id}: handler of {LogText.Clip(name)} failed");
        }
    }

    internal void RaiseConnected(ILink link) => Raise(connected, link, "connect");

    internal void RaiseDisconnected(ILink link) => Raise(disconnected, link, "disconnect");

    private void Raise(List<Action<ILink>> listeners, ILink link, string what)
    {
        Action<ILink>[] snapshot;
        lock (listenersGate)
            snapshot = [.. listeners];
        foreach (var listener in snapshot)
        {
            try
            {
                listener(link);
            }
            catch (Exception e)
            {
                log.LogError(e, $"link {link.Id}: {what} listener failed");
            }
        }
    }
}
