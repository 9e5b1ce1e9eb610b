namespace Ludo.Server.Match;

/// <summary>One seat of a resumable match as it was made: the player's account (null for a bot), name and pictures.</summary>
public sealed record JournalStartSeat(long? AccountId, string Name, string Avatar, int BotAvatar);
