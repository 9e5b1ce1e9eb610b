namespace Ludo.Protocol.Kyc;

/// <summary>Asks the provider to verify a PAN.</summary>
public sealed class PancardRequest
{
    public PancardHeader headers { get; set; } = new();
    public PancardBody request { get; set; } = new();
}
