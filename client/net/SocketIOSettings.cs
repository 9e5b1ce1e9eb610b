using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Ludo.Client.Net;

/// <summary>Where the game server is and how the link is kept; one instance per <see cref="SocketIOController"/>.</summary>
public sealed class SocketIOSettings
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 3000;
    public const int DefaultReconnectTime = 1000;
    public const int DefaultTimeToDropAck = 30;
    public const int DefaultPingTimeout = 10;
    public const int DefaultPingInterval = 5000;
    public const int DefaultReconnectTimeMax = 5000;
    public const double DefaultReconnectJitter = 0.25;

    /// <summary>Server host, optionally with a path; no scheme, no port.</summary>
    public string url = DefaultHost;

    /// <summary>Server port; 0 leaves the port out of the address.</summary>
    public int port = DefaultPort;

    /// <summary>Selects "wss://" instead of "ws://".</summary>
    public bool sslEnabled;

    /// <summary>Milliseconds between liveness checks of the socket thread and of the ping thread while the link is down, and the first pause after a failed attempt.</summary>
    public int reconnectTime = DefaultReconnectTime;

    /// <summary>Milliseconds the pause after failed attempts grows to at most (it doubles after each failure from <see cref="reconnectTime"/>).</summary>
    public int reconnectTimeMax = DefaultReconnectTimeMax;

    /// <summary>Share (0 to 1) by which each such pause is spread either way, so phones dropped together do not return together.</summary>
    public double reconnectJitter = DefaultReconnectJitter;

    /// <summary>Seconds after which a pending acknowledgement is forgotten.</summary>
    public int timeToDropAck = DefaultTimeToDropAck;

    /// <summary>Seconds the ping thread waits for the answer to one ping (less when the server's open packet asks for less).</summary>
    public int pingTimeout = DefaultPingTimeout;

    /// <summary>Milliseconds the ping thread rests after each ping exchange (less when the server's open packet asks for less).</summary>
    public int pingInterval = DefaultPingInterval;

    /// <summary>
    /// Reads "Server:Host", "Server:Port", "Server:SslEnabled" and the "SocketIO:" timings. A cap below the
    /// reconnect time counts as the reconnect time.
    /// A missing or unreadable value, or one out of range, falls back to its default.
    /// </summary>
    public static SocketIOSettings FromConfiguration(IConfiguration configuration)
    {
        var host = configuration["Server:Host"];
        return new SocketIOSettings
        {
            url = string.IsNullOrWhiteSpace(host) ? DefaultHost : host.Trim(),
            port = ReadInt(configuration, "Server:Port", DefaultPort, 0, 65535),
            sslEnabled = bool.TryParse(configuration["Server:SslEnabled"], out var ssl) && ssl,
            reconnectTime = ReadInt(configuration, "SocketIO:ReconnectTime", DefaultReconnectTime, 1, int.MaxValue),
            timeToDropAck = ReadInt(configuration, "SocketIO:TimeToDropAck", DefaultTimeToDropAck, 1, int.MaxValue),
            pingTimeout = ReadInt(configuration, "SocketIO:PingTimeout", DefaultPingTimeout, 1, int.MaxValue),
            pingInterval = ReadInt(configuration, "SocketIO:PingInterval", DefaultPingInterval, 0, int.MaxValue),
            reconnectTimeMax = ReadInt(configuration, "SocketIO:ReconnectTimeMax", DefaultReconnectTimeMax, 1, int.MaxValue),
            reconnectJitter = ReadDouble(configuration, "SocketIO:ReconnectJitter", DefaultReconnectJitter, 0, 1),
        };
    }

    private static double ReadDouble(IConfiguration configuration, string key, double fallback, double min, double max)
    {
        var text = configuration[key];
        if (text is null || !double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            return fallback;
        return value < min || value > max ? fallback : value;
    }

    private static int ReadInt(IConfiguration configuration, string key, int fallback, int min, int max)
    {
        var text = configuration[key];
        if (text is null || !int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            return fallback;
        return value < min || value > max ? fallback : value;
    }
}
