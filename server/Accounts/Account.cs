namespace Ludo.Server.Accounts;

/// <summary>A player's account as stored. <see cref="Key"/> is what clients call "email": the phone number, or the e-mail of an older form account.</summary>
public sealed record Account
{
    public long Id { get; init; }
    public string Key { get; init; } = "";
    public string Mobile { get; init; } = "";
    public string Name { get; init; } = "";
    public string Address { get; init; } = "";
    public string ReferralCode { get; init; } = "";
    public long? ReferredBy { get; init; }
    public string? DeviceId { get; init; }
    public string? PasswordHash { get; init; }
    public string AccountHolderName { get; init; } = "";
    public string AccountNumber { get; init; } = "";
    public string IfscCode { get; init; } = "";
    public string UpiId { get; init; } = "";
    public string Paytm { get; init; } = "";
    public string Pan { get; init; } = "";

    /// <summary>Only the last four digits are ever kept, as "XXXXXXXX1234".</summary>
    public string AadharMasked { get; init; } = "";
    public int Played { get; init; }
    public DateTimeOffset CreatedAt { get; init; }
}
