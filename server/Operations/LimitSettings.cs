namespace Ludo.Server.Operations;

/// <summary>What one peer, or all of them, may make the server hold, from the "Server:Limits" settings section.</summary>
public sealed record LimitSettings
{
    /// <summary>Links one network address may hold open at once; one more is answered 503 before its upgrade.</summary>
    public int LinksPerAddress { get; init; } = 50;

    /// <summary>Links the server holds open at once, whatever their addresses.</summary>
    public int Links { get; init; } = 10_000;

    /// <summary>Bytes all links together may hold for messages still arriving (one link holds at most
    /// Server:MaxFrameBytes); the link whose message would take the total over is closed.</summary>
    public long BufferedBytes { get; init; } = 32 * 1024 * 1024;

    /// <summary>Largest HTTP request body, forms included: order and KYC requests and the checkout form are far smaller.</summary>
    public long RequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Sandbox orders one account may have open (unpaid, unexpired) at once; one more is refused.</summary>
    public int OpenOrdersPerAccount { get; init; } = 10;

    /// <summary>How long a sandbox order that was paid, failed or expired is still remembered, so its page says so.</summary>
    public int EndedOrderMinutes { get; init; } = 60;

    public TimeSpan EndedOrderKeep => TimeSpan.FromMinutes(EndedOrderMinutes);
}
