namespace Ludo.Client.Net;

/// <summary>An acknowledgement we are waiting for: its id, what to call with the answer, and when it was asked.</summary>
public sealed class Ack
{
    public int packetID;
    public Action<string> action;
    public DateTimeOffset time;

    public Ack(int packetID, Action<string> action) : this(packetID, action, TimeProvider.System)
    {
    }

    public Ack(int packetID, Action<string> action, TimeProvider clock)
    {
        this.packetID = packetID;
        this.action = action;
        time = clock.GetUtcNow();
    }
}
