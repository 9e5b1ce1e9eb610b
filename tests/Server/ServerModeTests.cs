/*
 * Checks the two server modes at two levels. Mode_IsOneOfTwo reads settings from memory and starts
 * nothing; the other tests load the shipped appsettings.json through Shipped and start a whole
 * server from it. The gateway test follows one sign-in code from a game client's SendSMS event,
 * through the server, to StubGateway, which queues each request for the test to inspect. It also
 * checks that the code and the gateway key stay out of the log.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Ludo.Platform.Logging;
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Server;

/// <summary>
/// Local mode (every code on a page, sandbox money) is on only when the settings say so and only on loopback; the
/// shipped settings run a production server, which texts through a real gateway and serves no sandbox.
/// </summary>
public sealed class ServerModeTests
{
    /// <summary>
    /// A null problem means the pair is accepted; otherwise the text must occur in the error.
    /// "Local" is refused, so the mode is matched by exact case, and "*" passes in production but
    /// not in local mode.
    /// </summary>
    [Theory]
    [InlineData("local", "127.0.0.1", null)]
    [InlineData("local", "localhost", null)]
    [InlineData("local", "::1", null)]
    [InlineData("local", "*", "loopback")]
    [InlineData("local", "0.0.0.0", "loopback")]
    [InlineData("local", "192.168.1.5", "loopback")]
    [InlineData("production", "*", null)]
    [InlineData("Local", "127.0.0.1", "Server:Mode must be")]
    [InlineData("dev", "127.0.0.1", "Server:Mode must be")]
    public void Mode_IsOneOfTwo_AndLocalListensOnLoopbackOnly(string mode, string host, string? problem)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Mode"] = mode,
            ["Server:Host"] = host,
        }).Build();
        if (problem is null)
            Assert.Equal(mode, ServerSettings.Read(configuration).Mode);
        else
            Assert.Contains(problem, Assert.Throws<InvalidOperationException>(() => ServerSettings.Read(configuration)).Message);
    }

    [Fact]
    public async Task ShippedSettings_WithoutAGateway_RefuseToStart_SayingWhichSettingIsMissing()
    {
        // With nothing extra the shipped file itself picks production and names no gateway, so the
        // start must throw.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => StandInServer.StartAsync(Shipped([])));

        Assert.Contains("Server:Mode=production needs a real SMS gateway", error.Message);
        Assert.Contains("Server:Sms:Url", error.Message);
    }

    [Fact]
    public async Task ShippedSettings_OnLoopback_ServeNoOutboxNoSandbox_AndTextThroughTheGateway()
    {
        // Must listen before the server starts, because its address goes into the settings.
        using var gateway = new StubGateway();
        var log = new MemoryLogSink();
        await using var server = await StandInServer.StartAsync(Shipped(new()
        {
            ["Server:Sms:Url"] = gateway.Url,
            ["Server:Sms:ApiKey"] = "gateway-secret-key",
        }), new Ludo.Server.Hosting.StandInServerOptions { Loggers = TestServers.Loggers(log) });
        Assert.False(server.Settings.IsLocal);

        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}"), Timeout = TimeSpan.FromSeconds(10) };
        var answers = new[]
        {
            await http.GetAsync(StandInServer.OutboxPath),
            await http.GetAsync("/checkout.php?paymentSessionId=anything"),
            await http.GetAsync(Ludo.Protocol.AppDownload.Path),
            await http.PostAsync("/order/create", new StringContent("{}", Encoding.UTF8, "application/json")),
            await http.PostAsync("/okyc-new/api/v1.0/enterAadhaar", new StringContent("{}", Encoding.UTF8, "application/json")),
            await http.PostAsync("/service/api/1.0/verifyUserIdDoc", new StringContent("{}", Encoding.UTF8, "application/json")),
        };
        // NotFound for each of the six paths means that no route is mapped; a route that merely
        // disliked the empty body would answer otherwise.
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.NotFound, a.StatusCode));

        await using var client = await ScriptedClient.ConnectAsync(server.Port);
        await client.EmitAsync(GameEvents.SendSMS, r => r.email = "9876543210");
        // The text reaches the gateway on its own time, after EmitAsync has returned, hence the
        // wait.
        await Wait.UntilAsync(() => !gateway.Received.IsEmpty, "the gateway gets the text");
        // Single also fails if one request led to two texts.
        var (authorization, body) = gateway.Received.Single();
        Assert.Equal("Bearer gateway-secret-key", authorization);
        using var json = JsonDocument.Parse(body);
        // The ten digits typed by the player leave with +91 in front.
        Assert.Equal(("LUDOCS", "+919876543210"), (json.RootElement.GetProperty("sender").GetString(), json.RootElement.GetProperty("to").GetString()));
        var text = json.RootElement.GetProperty("message").GetString()!;
        // Also secures the check on the log below, which takes the first four characters of the
        // text as the code.
        Assert.Matches(@"^[0-9]{4} is your Ludo sign-in code\.", text);
        // In production the code must not be kept in the local outbox as well.
        Assert.Empty(server.Services.Outbox.Messages);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(text[..4]) || e.Message.Contains("gateway-secret-key"));
    }

    // The shipped appsettings.json as the standalone server reads it, on a free port and a data folder of its own.
    private static IConfiguration Shipped(Dictionary<string, string?> extra)
    {
        // Climbs from the test's output folder to the one that holds Ludo.sln, so the real
        // settings file is read and not a copy. Without such a parent the loop ends at null and
        // the assert stops the test.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Ludo.sln")))
            root = root.Parent;
        Assert.NotNull(root);
        // Port 0 lets the system choose a free port, so servers of several tests can run side by
        // side; the one chosen is read from server.Port.
        extra["Server:Port"] = "0";
        extra["Server:Metrics:Port"] = "0";
        extra["Server:DataDir"] = TestServers.NewDataDir();
        // Later sources win, so the entries in memory replace the same keys of the file. The order
        // of the two calls matters.
        return new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(root.FullName, "server", "appsettings.json"), optional: false)
            .AddInMemoryCollection(extra)
            .Build();
    }

    /// <summary>An SMS gateway on loopback that keeps what it is sent.</summary>
    private sealed class StubGateway : IDisposable
    {
        private readonly HttpListener listener = new();

        public StubGateway()
        {
            // HttpListener needs a definite port in its prefix, so a free one is looked up first;
            // the prefix must also end with a slash.
            var port = FreePort();
            Url = $"http://127.0.0.1:{port}/sms/";
            listener.Prefixes.Add(Url);
            listener.Start();
            // Not awaited: the loop runs beside the test until Dispose closes the listener.
            _ = ServeAsync();
        }

        public string Url { get; }

        public ConcurrentQueue<(string? Authorization, string Body)> Received { get; } = new();

        private async Task ServeAsync()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Closing the listener makes the pending wait throw, which is the normal way
                    // out of the loop.
                    return;
                }
                // The body is read to its end and queued before the answer goes out, so a sender
                // that has seen the 202 can rely on the entry being there.
                using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                    Received.Enqueue((context.Request.Headers["Authorization"], await reader.ReadToEndAsync()));
                context.Response.StatusCode = 202;
                context.Response.Close();
            }
        }

        private static int FreePort()
        {
            // Binding to port 0 makes the system assign a port; it is read while the probe is
            // listening, and the probe lets go of it on return.
            using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        public void Dispose() => listener.Close();
    }
}
