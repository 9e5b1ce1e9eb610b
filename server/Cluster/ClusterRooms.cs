using Ludo.Server.Accounts;
using Ludo.Server.Lobby;
using Ludo.Server.Match;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>This node's side of the friend room grains: its rooms' ids claimed and freed, other nodes' rooms checked and joined.</summary>
internal sealed class ClusterRooms : ISharedRooms, IDisposable
{
    // A grain that does not answer in this long is taken as no room: nothing is joined, no fee moves.
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(5);

    private readonly IGrainFactory grains;
    private readonly string node;
    private readonly ILogger log;
    private readonly INodeRooms reference;

    // Orleans holds an observer weakly: this keeps it for as long as the node takes part.
    private readonly NodeRooms target;

    public ClusterRooms(IGrainFactory grains, string node, GameLobby lobby, Presence presence, ILogger log)
    {
        this.grains = grains;
        this.node = node;
        this.log = log;
        target = new NodeRooms(lobby, presence);
        reference = grains.CreateObjectReference<INodeRooms>(target);
    }

    public bool Claim(int roomId)
    {
        try
        {
            return Grain(roomId).Claim(node, reference).WaitAsync(CallLimit).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning($"friend room {roomId}: its grain did not answer ({e.GetType().Name}); not opened");
            return false;
        }
    }

    public void Free(int roomId)
    {
        var freeing = Grain(roomId).Free(node);
        _ = freeing.ContinueWith(t => log.LogWarning($"friend room {roomId}: its grain did not hear it close ({t.Exception?.InnerException?.GetType().Name})"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public (JoinOutcome Outcome, long EntryPaise) Check(long accountId, int roomId)
    {
        try
        {
            var answer = Grain(roomId).Check(accountId).WaitAsync(CallLimit).GetAwaiter().GetResult();
            return ((JoinOutcome)answer[0], answer[1]);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning($"friend room {roomId}: its grain did not answer ({e.GetType().Name})");
            return (JoinOutcome.NotFound, 0);
        }
    }

    public JoinResult Join(SeatedPlayer player, int roomId)
    {
        try
        {
            return JoinResult.Of((JoinOutcome)Grain(roomId).Join(player.AccountId, player.Name, player.Played).WaitAsync(CallLimit).GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning($"friend room {roomId}: its grain did not answer ({e.GetType().Name}); not joined");
            return JoinResult.Of(JoinOutcome.NotFound);
        }
    }

    private IFriendRoomGrain Grain(int roomId) => grains.GetGrain<IFriendRoomGrain>(roomId);

    public void Dispose()
    {
        try
        {
            grains.DeleteObjectReference<INodeRooms>(reference);
        }
        catch (ArgumentException e)
        {
            // Already let go of with the silo's own stop; nothing reaches it from here on either way.
            log.LogDebug($"friend rooms' observer: {e.Message}");
        }
    }
}
