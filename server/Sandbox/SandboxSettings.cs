namespace Ludo.Server.Sandbox;

/// <summary>The sandbox payment gateway's and KYC provider's figures, from the "Server:Sandbox" settings section.</summary>
public sealed record SandboxSettings
{
    /// <summary>Largest order the sandbox takes, in whole rupees.</summary>
    public long MaxOrderRupees { get; init; } = 10_000;

    /// <summary>Smallest order, in whole rupees.</summary>
    public long MinOrderRupees { get; init; } = 5;

    /// <summary>A payment session not paid within this many minutes says it has expired.</summary>
    public int SessionMinutes { get; init; } = 30;

    // The KYC sandbox's credentials: sandbox-only values a local client is given too. Never logged.
    public string KycClientCode { get; init; } = "LUDO0001";

    public string KycApiKey { get; init; } = "sandboxKey01";

    public string KycSalt { get; init; } = "sand#box$Slt";

    /// <summary>The PAN call's request id; the deployment uses the salt.</summary>
    public string KycPanRequestId { get; init; } = "sand#box$Slt";

    /// <summary>An Aadhaar one-time password is good this long.</summary>
    public int KycOtpMinutes { get; init; } = 10;
}
