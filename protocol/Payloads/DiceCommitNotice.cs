namespace Ludo.Protocol.Payloads;

/// <summary>
/// "DiceCommit": the match's dice seed is fixed; <paramref name="seedHash"/> is its hex SHA-256. The seat answers
/// "DiceSeed". <paramref name="roll"/> is the index the next roll takes (0 at the start; later for a seat told again
/// after a reconnection, so it numbers the rolls it sees from there).
/// </summary>
public sealed record DiceCommitNotice(string room, string seedHash, int roll = 0);
