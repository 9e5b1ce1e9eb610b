namespace Ludo.Protocol.Payloads;

/// <summary>
/// The server's "RouletteSpin" answer: the number, the multiplier (−1 when nothing won), the spin's winnings and the
/// session's chips after it. A refused spin carries only <c>status</c>, the reason.
/// </summary>
public sealed record RouletteSpinReply(int number = 0, int value = 0, int win = 0, int credit = 0, string? status = null);
