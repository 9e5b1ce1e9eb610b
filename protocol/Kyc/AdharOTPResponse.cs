namespace Ludo.Protocol.Kyc;

/// <summary>The answer to an Aadhaar one-time password request.</summary>
public sealed class AdharOTPResponse
{
    public AdharOTPResponseData response_data { get; set; } = new();
    public ResponseStatus response_status { get; set; } = new();
}
