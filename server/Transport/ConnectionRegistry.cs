using System.Collections.Concurrent;

namespace Ludo.Server.Transport;

/// <summary>The links that are running, with the tasks that end with them.</summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<ClientConnection, Task> links = new();

    public void Add(ClientConnection connection, Task run) => links[connection] = run;

    public void Remove(ClientConnection connection) => links.TryRemove(connection, out _);

    public IReadOnlyCollection<ClientConnection> Snapshot() => [.. links.Keys];

    public int Count => links.Count;

    public Task WhenAllEnded() => Task.WhenAll(links.Values);
}
