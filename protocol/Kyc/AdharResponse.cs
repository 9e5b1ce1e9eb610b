namespace Ludo.Protocol.Kyc;

/// <summary>The answer to a one-time password verification.</summary>
public sealed class AdharResponse
{
    public AdharResponseData response_data { get; set; } = new();
    public ResponseStatus response_status { get; set; } = new();
}
