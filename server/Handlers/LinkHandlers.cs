using Ludo.Protocol;
using Ludo.Server.Events;

namespace Ludo.Server.Handlers;

/// <summary>Requests that keep the link itself alive.</summary>
internal static class LinkHandlers
{
    public static void Register(EventRouter router)
    {
        // The client's 2-second heartbeat; any answer counts as proof of life.
        router.On(GameEvents.ContinueSockets, (connection, _) => connection.Emit(GameEvents.ContinueSockets, "{}"));
    }
}
