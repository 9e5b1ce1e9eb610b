using System.Collections.Concurrent;
using Ludo.Protocol.Payloads;
using Ludo.Server.Events;

namespace Ludo.Server.Accounts;

/// <summary>Which links act for which account, so that pushes reach every link of a player.</summary>
public sealed class Presence
{
    // Keyed by link id, which is unique among open links, so the set never leans on how a link object compares.
    private readonly ConcurrentDictionary<long, ConcurrentDictionary<string, ILink>> links = new();

    /// <summary>Where pushes go for the links of other nodes of a cluster; null on a server of one process.</summary>
    public IPresenceRelay? Relay { get; set; }

    /// <summary>The link's session, made on first use.</summary>
    public static PlayerSession SessionOf(ILink link)
    {
        var session = link.Get<PlayerSession>();
        if (session is not null)
            return session;
        session = new PlayerSession();
        link.Set(session);
        return link.Get<PlayerSession>() ?? session;
    }

    /// <summary>The account the link is bound to, or null before sign-in.</summary>
    public static long? AccountOf(ILink link) => link.Get<PlayerSession>()?.AccountId;

    /// <summary>Binds the link to <paramref name="accountId"/>, leaving any account it acted for before.</summary>
    public void Bind(ILink link, long accountId, string? deviceId)
    {
        var session = SessionOf(link);
        if (session.AccountId is { } previous && previous != accountId)
            Forget(link, previous);
        session.Bind(accountId, deviceId);
        var set = links.GetOrAdd(accountId, _ => new(StringComparer.Ordinal));
        if (set.TryAdd(link.Id, link) && set.Count == 1)
            Relay?.Attached(accountId);
    }

    public void Unbind(ILink link)
    {
        var session = link.Get<PlayerSession>();
        if (session?.AccountId is { } account)
            Forget(link, account);
        session?.Unbind();
    }

    /// <summary>The open links bound to <paramref name="accountId"/>.</summary>
    public IReadOnlyList<ILink> LinksOf(long accountId) =>
        links.TryGetValue(accountId, out var set) ? [.. set.Values.Where(c => c.IsOpen)] : [];

    /// <summary>Sends the event with <paramref name="json"/> (JSON text, inserted unchanged) to every open link of the account.</summary>
    public void Emit(long accountId, string name, string json)
    {
        EmitHere(accountId, name, json);
        Relay?.Push(accountId, name, json);
    }

    /// <summary>Sends the event to the account's open links on this node only: a push another node relayed.</summary>
    public void EmitHere(long accountId, string name, string json)
    {
        foreach (var link in LinksOf(accountId))
            link.Emit(name, json);
    }

    /// <summary>Sends the event with a payload record to every open link of the account, written once.</summary>
    public void Emit<T>(long accountId, string name, T payload) => Emit(accountId, name, PayloadJson.Write(payload));

    /// <summary>Whether the account is signed in right now on a link that named another device.</summary>
    public bool IsOnlineOnOtherDevice(long accountId, string deviceId) =>
        LinksOf(accountId).Any(c => c.Get<PlayerSession>()?.DeviceId is { } d && !string.Equals(d, deviceId, StringComparison.Ordinal));

    /// <summary>Every account with at least one open link.</summary>
    public IReadOnlyList<long> OnlineAccounts() => [.. links.Where(p => !p.Value.IsEmpty).Select(p => p.Key)];

    internal void Disconnected(ILink link)
    {
        if (link.Get<PlayerSession>()?.AccountId is { } account)
            Forget(link, account);
    }

    private void Forget(ILink link, long accountId)
    {
        if (links.TryGetValue(accountId, out var set) && set.TryRemove(link.Id, out _) && set.IsEmpty)
            Relay?.Detached(accountId);
    }
}
