using System.Globalization;
using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>
/// Holds the current round only: a call naming a later round moves the grain on to it (the earlier round has started
/// on its node by then), one naming an earlier round finds it gone. In memory: a lost activation forgets the seats of
/// one round, whose players the filling node still holds and starts.
/// </summary>
public sealed class LobbyTableGrain : Grain, ILobbyTableGrain
{
    private readonly HashSet<long> players = [];
    private string round = "";
    private long roundStart = long.MinValue;
    private string? home;

    public Task<SeatAnswer> Take(string roundKey, string node, long accountId, int seats)
    {
        if (!MoveTo(roundKey))
            return Task.FromResult(new SeatAnswer(false, 0));
        if (players.Contains(accountId))
            return Task.FromResult(new SeatAnswer(true, players.Count));
        var taken = players.Count < seats && (home is null || home == node);
        if (taken)
        {
            players.Add(accountId);
            home = node;
        }
        return Task.FromResult(new SeatAnswer(taken, players.Count));
    }

    public Task<int> Release(string roundKey, long accountId)
    {
        if (roundKey == round && players.Remove(accountId) && players.Count == 0)
            home = null;
        return Task.FromResult(roundKey == round ? players.Count : 0);
    }

    public Task<int> Count(string roundKey) => Task.FromResult(MoveTo(roundKey) ? players.Count : 0);

    // Round keys end in the round's start, in Unix seconds; false for a round older than the one held.
    private bool MoveTo(string roundKey)
    {
        if (roundKey == round)
            return true;
        var at = roundKey.LastIndexOf(':');
        if (at < 0 || !long.TryParse(roundKey.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var start) || start < roundStart)
            return false;
        round = roundKey;
        roundStart = start;
        players.Clear();
        home = null;
        return true;
    }
}
