namespace Ludo.Client.Net;

/// <summary>A received event: its name and the raw JSON text of its argument, or null when it carried none.</summary>
public sealed class SocketIOEvent
{
    public string name;
    public string? data;

    public SocketIOEvent(string name)
    {
        this.name = name;
    }

    public SocketIOEvent(string name, string? data)
    {
        this.name = name;
        this.data = data;
    }

    public override string ToString() => data is null ? $"[SocketIOEvent: {name}]" : $"[SocketIOEvent: {name}, {data.Length} chars]";
}
