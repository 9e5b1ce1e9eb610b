namespace Ludo.Protocol.Payloads;

/// <summary>
/// "GameOverDetail": one result row; rows arrive in result order, the first is the winner. <c>end</c> says why the match
/// ended ("time", "home", "alone") and <c>removed</c> why this seat left play early ("missed", "left"); both are empty
/// from a server that does not send them.
/// </summary>
public sealed record GameOverDetailNotice(int seat = 0, string name = "", string score = "", int bot = 0, int botAvatarValue = 0, string avatarStr = "", string end = "", string removed = "");
