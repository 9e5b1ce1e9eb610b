namespace Ludo.Client.Net;

/// <summary>The body of the Engine.IO OPEN packet. Only <see cref="sid"/> is used; our own ping settings rule.</summary>
public sealed class SocketOpenData
{
    public string sid = "";
    public string[] upgrades = [];
    public int pingInterval;
    public int pingTimeout;
}
