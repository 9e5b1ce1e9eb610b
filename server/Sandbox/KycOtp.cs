namespace Ludo.Server.Sandbox;

/// <summary>An Aadhaar one-time password the KYC sandbox texted and waits for.</summary>
internal sealed class KycOtp(long account, string aadhaar, string code, DateTimeOffset expires)
{
    public long Account { get; } = account;
    public string Aadhaar { get; } = aadhaar;
    public string Code { get; } = code;
    public DateTimeOffset Expires { get; } = expires;

    /// <summary>Wrong codes tried so far; guarded by the instance's lock.</summary>
    public int Misses { get; set; }
}
