namespace Ludo.Server.Sandbox;

/// <summary>The sandbox payment gateway's figures, from the "Server:Sandbox" settings section.</summary>
public sealed record SandboxSettings
{
    /// <summary>Largest order the sandbox takes, in whole rupees.</summary>
    public long MaxOrderRupees { get; init; } = 10_000;

    /// <summary>Smallest order, in whole rupees.</summary>
    public long MinOrderRupees { get; init; } = 5;

    /// <summary>A payment session not paid within this many minutes says it has expired.</summary>
    public int SessionMinutes { get; init; } = 30;
}
