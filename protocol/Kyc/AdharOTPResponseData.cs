namespace Ludo.Protocol.Kyc;

/// <summary>What the provider says about a sent one-time password.</summary>
public sealed class AdharOTPResponseData
{
    public string? detailed_message { get; set; }
    public string? message { get; set; }
    public string? uuid { get; set; }
}
