using Ludo.Protocol.Payloads;
using Ludo.Server.Accounts;
using Ludo.Server.Transport;

namespace Ludo.Server.Handlers;

/// <summary>Sends payload records as events, to one link or to every link of an account.</summary>
public static class Send
{
    public static void To<T>(ClientConnection connection, string name, T payload) => connection.Emit(name, PayloadJson.Write(payload));

    public static void ToAccount<T>(Presence presence, long accountId, string name, T payload)
    {
        var json = PayloadJson.Write(payload);
        foreach (var link in presence.LinksOf(accountId))
            link.Emit(name, json);
    }

    public static void ToAccount(Presence presence, long accountId, string name)
    {
        foreach (var link in presence.LinksOf(accountId))
            link.Emit(name, "{}");
    }
}
