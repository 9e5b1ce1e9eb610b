/*
 * Stored state of an order; an expired one still reads Open.
 */
namespace Ludo.Server.Sandbox;

public enum SandboxOrderState
{
    Open,
    Paid,
    Failed,
}
