namespace Ludo.Protocol.Payloads;

/// <summary>"UpdatedBankDetails": "success" with the stored payout details, or the reason they were refused.</summary>
public sealed record BankDetailsReply(string status, string? acc_name = null, string? acc_number = null, string? ifsc_code = null, string? upi_id = null, string? paytm = null);
