namespace Ludo.Protocol.Kyc;

/// <summary>Sends back the one-time password the holder received.</summary>
public sealed class AdharRequest
{
    public KycClientHeader headers { get; set; } = new();
    public AdharBody request { get; set; } = new();
}
