using Ludo.Server.Match;

namespace Ludo.Server.Lobby;

/// <summary>A friend room waiting to fill. Guarded by the lobby's lock.</summary>
internal sealed class RoomState(int roomId, int seats, long entryPaise, long creatorId, DateTimeOffset createdAt)
{
    public int RoomId { get; } = roomId;

    /// <summary>Pot, settlement and refund key; a new one for every room made with a reused id.</summary>
    public string MatchKey { get; } = $"room:{roomId}:{Guid.NewGuid():N}";

    public int Seats { get; } = seats;

    public long EntryPaise { get; } = entryPaise;

    public long CreatorId { get; } = creatorId;

    public DateTimeOffset CreatedAt { get; } = createdAt;

    public List<SeatedPlayer> Seated { get; } = [];

    public int Joining { get; set; }

    public bool HasRoom => Seated.Count + Joining < Seats;

    public string Label => $"Friend room {RoomId}";
}
