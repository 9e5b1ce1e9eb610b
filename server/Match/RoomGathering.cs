namespace Ludo.Server.Match;

/// <summary>A friend room filling up: who sits there so far and who has announced themselves. Guarded by the host's lock.</summary>
internal sealed class RoomGathering(int roomId, string matchKey, TimeSpan openedAt)
{
    public int RoomId { get; } = roomId;

    public string MatchKey { get; } = matchKey;

    public TimeSpan OpenedAt { get; } = openedAt;

    public IReadOnlyList<SeatedPlayer> Seated { get; set; } = [];

    /// <summary>Players who sent "PlayerJoin" while the room waited.</summary>
    public HashSet<long> Ready { get; } = [];

    public int SeatOf(long accountId)
    {
        for (var i = 0; i < Seated.Count; i++)
        {
            if (Seated[i].AccountId == accountId)
                return i;
        }
        return -1;
    }
}
