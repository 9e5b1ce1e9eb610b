namespace Ludo.Server.Lobby;

/// <summary>Lobby and friend-room settings, from the "Server:Lobby" section.</summary>
public sealed record LobbySettings
{
    /// <summary>Joined players get the start countdown for this many seconds before their table starts.</summary>
    public int StartNoticeSeconds { get; init; } = 15;

    /// <summary>A friend room that has not filled up in this many minutes is abandoned and its fees go back.</summary>
    public int FriendRoomWaitMinutes { get; init; } = 30;

    public const int HouseRoundSeconds = 60;

    /// <summary>
    /// One lobby round: the default free tables start every round, the paid ones every few. Listed
    /// <see cref="Tables"/> keep their own intervals. A short round is for test runs that cannot wait for the minute.
    /// </summary>
    public int RoundSeconds { get; init; } = HouseRoundSeconds;

    /// <summary>The schedule; absent means <see cref="TableSchedule.DefaultEvery"/> the round.</summary>
    public List<TableSetting>? Tables { get; init; }

    public IReadOnlyList<TableSetting> Schedule =>
        Tables is { Count: > 0 } ? Tables
        : RoundSeconds == HouseRoundSeconds ? TableSchedule.Default
        : TableSchedule.DefaultEvery(RoundSeconds);
}
