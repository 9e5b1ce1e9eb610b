namespace Ludo.Protocol.Kyc;

/// <summary>Asks the provider to text a one-time password for an Aadhaar number.</summary>
public sealed class AdharOTPRequest
{
    public KycClientHeader headers { get; set; } = new();
    public AdharOTPBody request { get; set; } = new();
}
