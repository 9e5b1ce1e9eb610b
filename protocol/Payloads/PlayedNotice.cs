namespace Ludo.Protocol.Payloads;

/// <summary>"Played": how many matches the player has finished.</summary>
public sealed record PlayedNotice(int playedValue);
