namespace Ludo.Protocol.Payloads;

/// <summary>
/// One "GetHistory" row; <c>no</c> counts from 0 over the whole history, <c>date</c> is ISO 8601 with offset;
/// <c>room</c> names the match of a match row, whose "MatchReceipt" it opens ("" for other rows).
/// </summary>
public sealed record HistoryRow(string status, int no, string date, string method, string amount, string game_name, string? room = null);
