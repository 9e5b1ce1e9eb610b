namespace Ludo.Server.Match;

/// <summary>One seat of a hosted match: a person (with an account) or a bot. Guarded by the match's lock.</summary>
internal sealed class MatchSeat(int seat, long? accountId, string name, string avatar, int botAvatar)
{
    public int Seat { get; } = seat;

    /// <summary>The player's account; null for a bot.</summary>
    public long? AccountId { get; } = accountId;

    public bool IsBot => AccountId is null;

    public string Name { get; } = name;

    /// <summary>The player's picture as Base64, empty for none.</summary>
    public string Avatar { get; set; } = avatar;

    /// <summary>The bot picture number; 0 for a person.</summary>
    public int BotAvatar { get; } = botAvatar;

    /// <summary>The account key "YOU" names, read when the player announces themselves.</summary>
    public string Key { get; set; } = "";

    /// <summary>Whether the player has been told their seat ("YOU"); match events go to such players only.</summary>
    public bool Joined { get; set; }

    /// <summary>The player left the match ("RemoveUser"): the seat is out of play and its events stop.</summary>
    public bool Left { get; set; }
}
