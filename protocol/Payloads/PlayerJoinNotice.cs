namespace Ludo.Protocol.Payloads;

/// <summary>"PlayerJoin": one seated player; <c>bot</c> 1 shows bot picture <c>botAvatarValue</c>, 0 the Base64 <c>avatarStr</c>.</summary>
public sealed record PlayerJoinNotice(int seat = 0, string avatarStr = "", int bot = 0, int botAvatarValue = 0, string name = "");
