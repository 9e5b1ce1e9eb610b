namespace Ludo.Server.Lobby;

/// <summary>Lobby and friend-room settings, from the "Server:Lobby" section.</summary>
public sealed record LobbySettings
{
    /// <summary>Joined players get the start countdown for this many seconds before their table starts.</summary>
    public int StartNoticeSeconds { get; init; } = 15;

    /// <summary>A friend room that has not filled up in this many minutes is abandoned and its fees go back.</summary>
    public int FriendRoomWaitMinutes { get; init; } = 30;

    /// <summary>The schedule; absent means <see cref="TableSchedule.Default"/>.</summary>
    public List<TableSetting>? Tables { get; init; }

    public IReadOnlyList<TableSetting> Schedule => Tables is { Count: > 0 } ? Tables : TableSchedule.Default;
}
