namespace Ludo.Protocol.Payloads;

/// <summary>The user record of "VerifyUser" and "CheckUser"; balances in rupees. Never carries a password.</summary>
public sealed record UserRecord
{
    public string status { get; init; } = "";
    public string name { get; init; } = "";
    public string id { get; init; } = "";
    public decimal chips { get; init; }
    public decimal cash { get; init; }
    public string email { get; init; } = "";
    public string referral_code { get; init; } = "";
    public string account_number { get; init; } = "";
    public string ifsc_code { get; init; } = "";
    public string account_holder_name { get; init; } = "";
    public string upi_id { get; init; } = "";
    public string paytm { get; init; } = "";
    public string mobile { get; init; } = "";
    public int played { get; init; }
    public string pan { get; init; } = "";
    public string aadhar { get; init; } = "";

    /// <summary>"new" for a player seen for the first time; "VerifyUser" only.</summary>
    public string? new_user { get; init; }

    /// <summary>Why a sign-in was refused (status "no"), for the login screen; absent otherwise.</summary>
    public string? message { get; init; }
}
