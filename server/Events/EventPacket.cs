using System.Text;
using System.Text.Json;

namespace Ludo.Server.Events;

/// <summary>The Socket.IO event packet as text bytes: "42[name]" or "42[name,json]", the argument inserted unchanged.</summary>
public static class EventPacket
{
    /// <summary>The packet of <paramref name="name"/> with <paramref name="json"/> (blank: no argument).</summary>
    public static byte[] Encode(string name, string? json) => Encoding.UTF8.GetBytes(string.IsNullOrWhiteSpace(json)
        ? $"42[{JsonSerializer.Serialize(name)}]"
        : $"42[{JsonSerializer.Serialize(name)},{json}]");
}
