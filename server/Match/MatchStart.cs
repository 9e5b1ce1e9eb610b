namespace Ludo.Server.Match;

/// <summary>
/// A table round or friend room that has started. The match owns <see cref="PotKey"/> from now on: it settles it
/// or refunds every entry, and then calls <see cref="IMatchLobby.MatchEnded"/> to free the players.
/// </summary>
/// <param name="MatchKey">Unique across restarts; the key of the settlement and of refunds.</param>
/// <param name="PotKey">The wallet pot the entry fees were paid into.</param>
/// <param name="TableId">The schedule table's id, or "room:{id}" for a friend room.</param>
/// <param name="BotSeats">Seats bots take; 0 unless the table allows bots.</param>
/// <param name="FriendRoomId">The room id for a friend room, null for a lobby table.</param>
public sealed record MatchStart(
    string MatchKey,
    string PotKey,
    string TableId,
    string Name,
    int Seats,
    long EntryPaise,
    IReadOnlyList<long> PrizesPaise,
    IReadOnlyList<SeatedPlayer> Players,
    int BotSeats,
    bool BotsAllowed,
    int? FriendRoomId);
