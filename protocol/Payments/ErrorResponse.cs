namespace Ludo.Protocol.Payments;

/// <summary>The order service's body with an error status.</summary>
public sealed class ErrorResponse
{
    public string error { get; set; } = "";
    public string message { get; set; } = "";
}
