namespace Ludo.Protocol.Kyc;

/// <summary>The Aadhaar number whose one-time password is asked for, with the caller's hash.</summary>
public sealed class AdharOTPBody
{
    public string? aadhaar { get; set; }
    public string? hash { get; set; }
}
