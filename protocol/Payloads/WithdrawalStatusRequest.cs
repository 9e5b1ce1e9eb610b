namespace Ludo.Protocol.Payloads;

/// <summary>"WithdrawalStatus" from the phone: which withdrawal's timeline, by the id its history row carries.</summary>
public sealed record WithdrawalStatusRequest(string id);
