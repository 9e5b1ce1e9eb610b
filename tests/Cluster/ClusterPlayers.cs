using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Cluster;
using Ludo.Tests.Server;
using Microsoft.Extensions.DependencyInjection;
using Orleans;

namespace Ludo.Tests.Cluster;

/// <summary>Players of a test cluster: signed up on one node, signed in again on another, as a phone through the front would be.</summary>
internal static class ClusterPlayers
{
    /// <summary>Signs a new number up on a link to <paramref name="node"/>; the code comes from that node's outbox.</summary>
    public static async Task<(ScriptedClient Client, long AccountId)> SignUpAsync(StandInServer node, string number, string device)
    {
        var client = await ScriptedClient.ConnectAsync(node.Port);
        await client.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (number, device));
        Assert.Equal("", (await client.NextAsync(GameEvents.RegisterAvailable)).GetProperty("status").GetString());
        await client.VerifyTextedCodeAsync(node.Services.Outbox, number);
        await client.EmitAsync(GameEvents.RegisterAvailable, r =>
            (r.name, r.email, r.mobile, r.address, r.deviceID) = ("Asha Devi", number, number, "12 MG Road, Pune", device));
        var user = await client.NextAsync(GameEvents.VerifyUser);
        Assert.Equal("yes", user.GetProperty("status").GetString());
        return (client, long.Parse(user.GetProperty("id").GetString()!));
    }

    /// <summary>The known phone signs in on a link to <paramref name="node"/>: no code, as after a lost link.</summary>
    public static Task<ScriptedClient> SignInAsync(StandInServer node, string number, string device) => SignInAsync(node.Port, number, device);

    /// <summary>The known phone signs in on a link to the node on <paramref name="port"/>, which may be a program of its own.</summary>
    public static async Task<ScriptedClient> SignInAsync(int port, string number, string device)
    {
        var client = await ScriptedClient.ConnectAsync(port);
        await client.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (number, device));
        Assert.Equal("yes", (await client.NextAsync(GameEvents.VerifyUser)).GetProperty("status").GetString());
        return client;
    }

    /// <summary>The nodes the player's presence grain says hold a link of the player.</summary>
    public static Task<string[]> NodesOfAsync(StandInServer node, long accountId) =>
        node.HostServices.GetRequiredService<IGrainFactory>().GetGrain<IPlayerPresenceGrain>(accountId).Nodes();

    public static string NodeName(StandInServer node) => $"{node.Settings.Cluster.Address}:{node.Settings.Cluster.SiloPort}";
}
