namespace Ludo.Protocol.Kyc;

/// <summary>How a provider call ended; "000" is success.</summary>
public sealed class ResponseStatus
{
    public string? code { get; set; }
    public string? message { get; set; }
    public string? status { get; set; }
}
