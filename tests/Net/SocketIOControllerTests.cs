/*
 * Checks how the controller sets itself up and shuts down, with no server involved. Start reads
 * settings from the configuration unless some were assigned, and leaves a NativeSocketIO transport
 * in place. No test calls Connect; incoming traffic is imitated by handing raw packets to
 * HandleMessage, and Update then runs the handlers.
 */
using Ludo.Client.Net;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Net;

public class SocketIOControllerTests
{
    /// <summary>
    /// Leaves settings unset, so a test that wants its own must assign them before Start.
    /// </summary>
    private static SocketIOController Controller(Dictionary<string, string?> configuration)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(configuration).Build();
        return new SocketIOController { Context = new GameContext(config, new FrameClock(), new FakeTimeProvider(), new MemoryLogSink()) };
    }

    [Fact]
    public void Start_WithoutSettings_ReadsThemFromConfiguration_AndMakesTheNativeTransport()
    {
        var controller = Controller(new() { ["Server:Host"] = "ludo.example.in", ["Server:Port"] = "0", ["Server:SslEnabled"] = "true" });

        controller.Start();

        var transport = Assert.IsType<NativeSocketIO>(controller.socketIO);
        // Port 0 means that the address carries no port, so the result has no ":0".
        Assert.Equal("wss://ludo.example.in/socket.io/?EIO=3&transport=websocket", transport.Socket!.Address);
        Assert.False(transport.IsConnected);
        Assert.Equal("ludo.example.in", controller.settings!.url);
    }

    [Fact]
    public void Start_KeepsSettingsGivenByTheScene()
    {
        // Port 9 is a decoy: it would appear in the address if configuration overrode the assigned
        // settings.
        var controller = Controller(new() { ["Server:Port"] = "9" });
        controller.settings = new SocketIOSettings { url = "10.0.0.1", port = 3000 };

        controller.Start();

        Assert.Equal("ws://10.0.0.1:3000/socket.io/?EIO=3&transport=websocket", ((NativeSocketIO)controller.socketIO!).Socket!.Address);
    }

    [Fact]
    public void HandlersRegisteredBeforeStart_AreKept_AndRunInUpdate()
    {
        var controller = Controller(new() { ["Server:Port"] = "1" });
        var seen = new List<string?>();
        controller.On("YOU", e => seen.Add(e.data));
        // On has already created the transport before Start. Start must keep that same object, or
        // the handler registered on it would be lost.
        var transport = (NativeSocketIO)controller.socketIO!;

        controller.Start();
        Assert.Same(transport, controller.socketIO);
        // Packet "0" opens the engine session and carries the id that SocketID reports later.
        transport.HandleMessage("0{\"sid\":\"s1\"}");
        transport.HandleMessage("42[\"YOU\",{\"seat\":1}]");
        controller.Update();

        Assert.Equal(new[] { "{\"seat\":1}" }, seen);
        Assert.Equal("s1", controller.SocketID);
    }

    [Fact]
    public void QuitAndDestroy_WithoutALink_DoNotFail()
    {
        // Covers calls outside the usual order: a frame and a quit before Start, a second quit,
        // and a frame after OnDestroy. The test passes if none of them throws.
        var controller = Controller(new() { ["Server:Port"] = "1" });
        controller.Update();
        controller.OnApplicationQuit();
        controller.Start();
        controller.OnApplicationQuit();
        controller.OnDestroy();
        controller.Update();
    }
}
