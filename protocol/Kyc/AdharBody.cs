namespace Ludo.Protocol.Kyc;

/// <summary>The one-time password, with the transaction id it was sent under.</summary>
public sealed class AdharBody
{
    public string? uuid { get; set; }
    public string? otp { get; set; }
}
