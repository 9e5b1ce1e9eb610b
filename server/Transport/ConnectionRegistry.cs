using System.Collections.Concurrent;
using System.Net;

namespace Ludo.Server.Transport;

/// <summary>The links that are running, with the tasks that end with them, and the places held for them per address.</summary>
internal sealed class ConnectionRegistry(int perAddress, int inAll)
{
    private readonly ConcurrentDictionary<ClientConnection, Task> links = new();
    private readonly Dictionary<IPAddress, int> byAddress = [];
    private readonly Lock gate = new();
    private int held;

    public void Add(ClientConnection connection, Task run) => links[connection] = run;

    public void Remove(ClientConnection connection) => links.TryRemove(connection, out _);

    public IReadOnlyCollection<ClientConnection> Snapshot() => [.. links.Keys];

    public int Count => links.Count;

    public Task WhenAllEnded() => Task.WhenAll(links.Values);

    /// <summary>Holds a place for one more link from <paramref name="address"/>; the refusal's text when a cap is reached.</summary>
    public string? TryHold(IPAddress address)
    {
        lock (gate)
        {
            if (held >= inAll)
                return "the server holds as many links as it takes; try again later";
            var mine = byAddress.GetValueOrDefault(address);
            if (mine >= perAddress)
                return "too many links from this address; try again later";
            byAddress[address] = mine + 1;
            held++;
            return null;
        }
    }

    /// <summary>Gives back a place taken by <see cref="TryHold"/>.</summary>
    public void Release(IPAddress address)
    {
        lock (gate)
        {
            held--;
            // Only addresses that hold a link stay in the table.
            if (byAddress.GetValueOrDefault(address) is var mine and > 1)
                byAddress[address] = mine - 1;
            else
                byAddress.Remove(address);
        }
    }
}
