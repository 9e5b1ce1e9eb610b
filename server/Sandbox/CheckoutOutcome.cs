namespace Ludo.Server.Sandbox;

/// <summary>What the checkout page says about a session, before or after a click.</summary>
public enum CheckoutOutcome
{
    Open,
    Paid,
    Failed,
    AlreadyPaid,
    AlreadyFailed,
    Expired,
    Unknown,
    Refused,
}
