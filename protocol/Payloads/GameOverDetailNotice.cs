namespace Ludo.Protocol.Payloads;

/// <summary>"GameOverDetail": one result row; rows arrive in result order, the first is the winner.</summary>
public sealed record GameOverDetailNotice(int seat = 0, string name = "", string score = "", int bot = 0, int botAvatarValue = 0, string avatarStr = "");
