namespace Ludo.Protocol.Payloads;

/// <summary>"GameOverDetail": one result row; rows arrive in result order, the first is the winner.</summary>
public sealed record GameOverDetailNotice(int seat, string name, string score, int bot, int botAvatarValue, string avatarStr);
