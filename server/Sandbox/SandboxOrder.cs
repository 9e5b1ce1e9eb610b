namespace Ludo.Server.Sandbox;

/// <summary>One order of the sandbox gateway; its state changes only under its own lock.</summary>
public sealed class SandboxOrder(string orderId, string sessionId, long accountId, string customer, long paise, DateTimeOffset created)
{
    public string OrderId { get; } = orderId;
    public string SessionId { get; } = sessionId;
    public long AccountId { get; } = accountId;
    public string Customer { get; } = customer;
    public long Paise { get; } = paise;
    public DateTimeOffset Created { get; } = created;
    public SandboxOrderState State { get; internal set; }

    /// <summary>When it was paid or failed; null while it is open (or once it has expired unpaid).</summary>
    public DateTimeOffset? Decided { get; internal set; }

    internal Lock Gate { get; } = new();
}
