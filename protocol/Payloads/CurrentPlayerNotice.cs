namespace Ludo.Protocol.Payloads;

/// <summary>The seat a turn event is about: "StartPlay", "ReButtonEnable" and "PlayerEnd" carry only this.</summary>
public sealed record CurrentPlayerNotice(int currPlay);
