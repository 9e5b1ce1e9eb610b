namespace Ludo.Protocol.Payloads;

/// <summary>
/// One "GetWithdrawals" row; <c>date</c> is ISO 8601 with offset, <c>amount</c> rupees as text, <c>destination</c> where
/// it pays ("UPI asha@okaxis"), <c>id</c> the withdrawal whose timeline "WithdrawalStatus" gives.
/// </summary>
public sealed record WithdrawalRow(string status, int no, string date, string transaction_status, string amount, string destination = "", string? id = null);
