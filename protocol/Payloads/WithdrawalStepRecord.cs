namespace Ludo.Protocol.Payloads;

/// <summary>One step of a withdrawal's timeline: "Waiting", "Pending", "Paid", "Failed" or "Returned", and when it began (ISO 8601 with offset).</summary>
public sealed record WithdrawalStepRecord(string status, string at);
