namespace Ludo.Protocol.Kyc;

/// <summary>The PAN call's body.</summary>
public sealed class PancardBody
{
    public PanDetails pan_details { get; set; } = new();
    public string? request_id { get; set; }
}
