/*
 * Checks how socket settings are read from configuration and turned into the WebSocket address.
 * FromConfiguration is tried with no keys, with good values and with one bad value at a time;
 * BuildAddress is tried with settings made by hand and with settings that were read.
 */
using Ludo.Client.Net;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Net;

public class SocketIOSettingsTests
{
    /// <summary>
    /// Port 0 leaves the port out, while other ports are written even when they are the scheme's
    /// default, as 443 is for wss. The ssl flag changes only the scheme.
    /// </summary>
    [Theory]
    [InlineData("game.example.in", 0, false, "ws://game.example.in/socket.io/?EIO=3&transport=websocket")]
    [InlineData("game.example.in", 3000, false, "ws://game.example.in:3000/socket.io/?EIO=3&transport=websocket")]
    [InlineData("127.0.0.1", 3000, false, "ws://127.0.0.1:3000/socket.io/?EIO=3&transport=websocket")]
    [InlineData("game.example.in", 0, true, "wss://game.example.in/socket.io/?EIO=3&transport=websocket")]
    [InlineData("game.example.in", 443, true, "wss://game.example.in:443/socket.io/?EIO=3&transport=websocket")]
    [InlineData("game.example.in/ludo", 8080, false, "ws://game.example.in/ludo:8080/socket.io/?EIO=3&transport=websocket")]
    public void BuildAddress_PutsSchemeHostPortAndEnginePath(string url, int port, bool ssl, string expected)
    {
        var settings = new SocketIOSettings { url = url, port = port, sslEnabled = ssl };
        Assert.Equal(expected, NativeSocketIO.BuildAddress(settings));
    }

    [Fact]
    public void FromConfiguration_EmptyGivesDefaults()
    {
        // The defaults are spelled out as literals here, so a change to one fails this test; the
        // fallback test below only compares with a fresh SocketIOSettings.
        var settings = SocketIOSettings.FromConfiguration(new ConfigurationBuilder().Build());
        Assert.Equal("127.0.0.1", settings.url);
        Assert.Equal(3000, settings.port);
        Assert.False(settings.sslEnabled);
        Assert.Equal(1000, settings.reconnectTime);
        Assert.Equal(30, settings.timeToDropAck);
        Assert.Equal(10, settings.pingTimeout);
        Assert.Equal(5000, settings.pingInterval);
    }

    [Fact]
    public void FromConfiguration_ReadsEveryKey()
    {
        // Every value differs from its default, for example 250 against 1000 for the reconnect
        // time, so a key that is not read cannot pass unnoticed.
        var settings = SocketIOSettings.FromConfiguration(Configuration(new()
        {
            ["Server:Host"] = "ludo.example.in",
            ["Server:Port"] = "0",
            ["Server:SslEnabled"] = "true",
            ["SocketIO:ReconnectTime"] = "250",
            ["SocketIO:TimeToDropAck"] = "12",
            ["SocketIO:PingTimeout"] = "4",
            ["SocketIO:PingInterval"] = "2500",
        }));
        Assert.Equal("ludo.example.in", settings.url);
        // Zero is a valid port and must not be replaced by the default of 3000.
        Assert.Equal(0, settings.port);
        Assert.True(settings.sslEnabled);
        Assert.Equal(250, settings.reconnectTime);
        Assert.Equal(12, settings.timeToDropAck);
        Assert.Equal(4, settings.pingTimeout);
        Assert.Equal(2500, settings.pingInterval);
        Assert.Equal("wss://ludo.example.in/socket.io/?EIO=3&transport=websocket", NativeSocketIO.BuildAddress(settings));
    }

    /// <summary>
    /// The rows cover text that is not a number, ports outside the valid range, a zero or negative
    /// duration, a fraction, an empty value, a word that is not a boolean and a blank host. Zero is
    /// refused for the reconnect time although the port accepts it.
    /// </summary>
    [Theory]
    [InlineData("Server:Port", "http")]
    [InlineData("Server:Port", "70000")]
    [InlineData("Server:Port", "-1")]
    [InlineData("SocketIO:ReconnectTime", "0")]
    [InlineData("SocketIO:ReconnectTime", "fast")]
    [InlineData("SocketIO:TimeToDropAck", "-5")]
    [InlineData("SocketIO:PingTimeout", "1.5")]
    [InlineData("SocketIO:PingInterval", "")]
    [InlineData("Server:SslEnabled", "yes")]
    [InlineData("Server:Host", "  ")]
    public void FromConfiguration_UnreadableValue_FallsBackToItsDefault(string key, string value)
    {
        var settings = SocketIOSettings.FromConfiguration(Configuration(new() { [key] = value }));
        // All settings are compared, not only the one under test, so a bad value must neither
        // throw nor disturb the others.
        var defaults = new SocketIOSettings();
        Assert.Equal(defaults.url, settings.url);
        Assert.Equal(defaults.port, settings.port);
        Assert.Equal(defaults.sslEnabled, settings.sslEnabled);
        Assert.Equal(defaults.reconnectTime, settings.reconnectTime);
        Assert.Equal(defaults.timeToDropAck, settings.timeToDropAck);
        Assert.Equal(defaults.pingTimeout, settings.pingTimeout);
        Assert.Equal(defaults.pingInterval, settings.pingInterval);
    }

    /// <summary>
    /// The colon in a key separates section from name, so "Server:Port" is the Port entry of the
    /// Server section.
    /// </summary>
    private static IConfiguration Configuration(Dictionary<string, string?> values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values).Build();
}
