using System.Text.Json;

namespace Ludo.Client.Net;

/// <summary>
/// The body of the Engine.IO OPEN packet: the session id, and the server's ping pace, taken when it is faster than
/// ours. <see cref="maxPayload"/> is only looked for: revision 4 servers send it, revision 3 servers never do.
/// </summary>
public sealed class SocketOpenData
{
    public string sid = "";
    public string[] upgrades = [];
    public int pingInterval;
    public int pingTimeout;
    public JsonElement? maxPayload;
}
