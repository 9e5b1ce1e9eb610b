namespace Ludo.Protocol.Payloads;

/// <summary>The record of "Withdraw" and "UpdateBankDetails": every member a text, unset ones empty.</summary>
public sealed record WithdrawalDetailsObject
{
    public string _id { get; init; } = "";
    public string email { get; init; } = "";
    public string acc_name { get; init; } = "";
    public string acc_number { get; init; } = "";
    public string ifsc_code { get; init; } = "";
    public string upi_id { get; init; } = "";
    public string paytm { get; init; } = "";
    public string withdrawAmt { get; init; } = "";
    public string wTypeStr { get; init; } = "";

    /// <summary>Reads a record sent by a client; null when it is not a JSON object of texts. A null member reads as empty.</summary>
    public static WithdrawalDetailsObject? TryParse(string? json)
    {
        var record = PayloadJson.TryRead<WithdrawalDetailsObject>(json);
        return record is null ? null : record with
        {
            _id = record._id ?? "",
            email = record.email ?? "",
            acc_name = record.acc_name ?? "",
            acc_number = record.acc_number ?? "",
            ifsc_code = record.ifsc_code ?? "",
            upi_id = record.upi_id ?? "",
            paytm = record.paytm ?? "",
            withdrawAmt = record.withdrawAmt ?? "",
            wTypeStr = record.wTypeStr ?? "",
        };
    }
}
