namespace Ludo.Server.Operations;

/// <summary>Where the Prometheus endpoint "/metrics" listens, from the "Server:Metrics" settings section.</summary>
public sealed record MetricsSettings
{
    public bool Enabled { get; init; } = true;

    /// <summary>Address of the metrics listener: loopback unless an operator opens it on purpose.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port of the metrics listener, apart from the game's; 0 lets the system pick one (the standalone settings file names 9464).</summary>
    public int Port { get; init; }
}
