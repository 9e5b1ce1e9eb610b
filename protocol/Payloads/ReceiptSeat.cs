namespace Ludo.Protocol.Payloads;

/// <summary>One seat on a match receipt: its place, score and prize in whole paise (0 for a bot or an unpaid place).</summary>
public sealed record ReceiptSeat(int seat, string name, int place, int score, long prize);
