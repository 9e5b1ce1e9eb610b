using System.Net;
using Ludo.Protocol;

namespace Ludo.Server.Hosting;

/// <summary>The address a host setting names: an IP, "localhost" or "*".</summary>
internal static class ListenAddress
{
    /// <exception cref="InvalidOperationException">The setting is none of the three.</exception>
    public static IPAddress Parse(string host, string setting)
    {
        if (host is "*")
            return IPAddress.Any;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        if (IPAddress.TryParse(host, out var address))
            return address;
        throw new InvalidOperationException($"{setting} must be an IP address, \"localhost\" or \"*\", not {LogText.Clip(host)}");
    }
}
