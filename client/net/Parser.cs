namespace Ludo.Client.Net;

/// <summary>
/// Reads EVENT and ACK payloads without a JSON parser. The server sends each event as its name and at most
/// one argument, so the name is what stands between the first quotes and the data is everything after the
/// first comma; names are taken as they are, without unescaping.
/// </summary>
public sealed class Parser
{
    /// <summary>The event of an EVENT payload such as ["name"] or ["name",{...}].</summary>
    /// <exception cref="FormatException">The payload is not a bracketed, quoted event array; nothing else is thrown.</exception>
    public SocketIOEvent Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var comma = json.IndexOf(',');
        if (comma < 0)
        {
            // ["name"]
            if (json.Length < 4 || !json.StartsWith("[\"", StringComparison.Ordinal) || !json.EndsWith("\"]", StringComparison.Ordinal))
                throw new FormatException("event payload is not an array holding a name");
            return new SocketIOEvent(json[2..^2]);
        }

        // ["name",data]
        var head = json[..comma];
        var tail = json[(comma + 1)..];
        if (head.Length < 3 || !head.StartsWith("[\"", StringComparison.Ordinal) || head[^1] != '"')
            throw new FormatException("event payload does not start with a quoted name");
        if (tail.Length == 0 || tail[^1] != ']')
            throw new FormatException("event payload does not close its array");
        return new SocketIOEvent(head[2..^1], tail[..^1]);
    }

    /// <summary>The text inside an acknowledgement's array: ["x",1] gives "x",1.</summary>
    public string ParseData(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return json.Length < 2 ? "" : json[1..^1];
    }
}
