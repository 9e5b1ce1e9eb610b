namespace Ludo.Protocol.Kyc;

/// <summary>The header every Aadhaar call carries: who the caller is at the provider.</summary>
public sealed class KycClientHeader
{
    public string? client_code { get; set; }
}
