namespace Ludo.Protocol.Payloads;

/// <summary>"PlayerJoin": one seated player; <c>bot</c> 1 shows bot picture <c>botAvatarValue</c>, 0 the Base64 <c>avatarStr</c>.</summary>
public sealed record PlayerJoinNotice(int seat, string avatarStr, int bot, int botAvatarValue, string name);
