/*
 * Pins down how the wallet's HTTP client posts JSON: what it sends, how it turns answers into
 * records or text, and how it reports failures. Most tests put a stub handler under a real
 * HttpClient, so no network is touched and the sent requests can be inspected. One test uses a
 * loopback socket instead, to see the bytes as they leave. Failures surface as an ExceptionHandler
 * exception, and the optional fallback receives the answer's text and code first unless the caller
 * has cancelled.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Client.Wallet;
using Ludo.Platform.Logging;
using Microsoft.Extensions.Logging;
using LogLevel = Ludo.Platform.Logging.LogLevel;

namespace Ludo.Tests.Wallet;

public sealed class WalletHttpClientTests
{
    private const string Url = "http://orders.test/order/create";

    private sealed record Answer(string Text);

    private readonly MemoryLogSink log = new();

    /// <summary>
    /// Debug is let through so that the log test sees the detailed lines too.
    /// </summary>
    private WalletHttpClient Over(StubHttpHandler handler) => new(new HttpClient(handler), Logger.Factory(log, LogLevel.Debug).CreateLogger<WalletHttpClient>());

    /// <summary>
    /// Serialises to "{}", unlike null, which sends no body at all.
    /// </summary>
    private static readonly object EmptyObject = new { };

    [Theory]
    [InlineData(200, "not json", 200, "Unable To Convert Response Data not json, exception: ")]
    [InlineData(400, "{\"error\":\"bad\"}", 400, "Protocol Error: Unable to POST request from " + Url)]
    [InlineData(502, "<html>down</html>", 502, "Protocol Error: Unable to POST request from " + Url)]
    public async Task AFailedPost_ReportsTextAndCodeToTheFallback_ThenFails(int status, string body, long code, string message)
    {
        var reported = new List<(string, long)>();
        var service = Over(new StubHttpHandler((HttpStatusCode)status, body));
        var failure = await Assert.ThrowsAsync<ExceptionHandler>(() =>
            service.PostJson<Answer>(Url, EmptyObject, CancellationToken.None, fallback: (t, c) => reported.Add((t, c))));
        // Only the start is compared, because the conversion message goes on with the parser's own
        // text.
        Assert.StartsWith(message, failure.Message);
        // The fallback gets the raw body even when it is not JSON, exactly once.
        Assert.Equal([(body, code)], reported);
    }

    [Fact]
    public async Task NoAnswerWithinTheTimeOut_IsAConnectionError_WithCodeZero()
    {
        var reported = new List<(string, long)>();
        var service = Over(new StubHttpHandler(async (_, ct) =>
        {
            // Never finishes by itself. The one-second time-out cancels the token and ends the
            // wait, so the return below is not reached.
            await Task.Delay(Timeout.Infinite, ct);
            return StubHttpHandler.Answer(HttpStatusCode.OK, "");
        }));
        var failure = await Assert.ThrowsAsync<ExceptionHandler>(() =>
            service.PostJson<Answer>(Url, EmptyObject, CancellationToken.None, fallback: (t, c) => reported.Add((t, c)), timeout: TimeSpan.FromSeconds(1)));
        Assert.Equal("Connection Error: Unable to POST request from " + Url, failure.Message);
        // With no response there is neither text nor status, hence "" and 0.
        Assert.Equal([("", 0L)], reported);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public async Task ACancelledScreen_FailsAfterTheRequestEnds_WithoutTheFallback(int status)
    {
        using var screen = new CancellationTokenSource();
        var reported = 0;
        var service = Over(new StubHttpHandler((_, _) =>
        {
            // Cancelled while in flight: the request still runs to its end.
            screen.Cancel();
            // The body is a valid Answer, so with status 200 only the cancellation can make the
            // call fail.
            return Task.FromResult(StubHttpHandler.Answer((HttpStatusCode)status, "{\"Text\":\"x\"}"));
        }));
        var failure = await Assert.ThrowsAsync<ExceptionHandler>(() => service.PostJson<Answer>(Url, EmptyObject, screen.Token, fallback: (_, _) => reported++));
        Assert.Equal("Connection Error: CancellationRequested " + Url, failure.Message);
        // Even the 500, which would otherwise be reported, stays silent once the screen is
        // cancelled.
        Assert.Equal(0, reported);
    }

    [Fact]
    public async Task AnEmptyAnswer_IsNoRecord_OrTheEmptyText()
    {
        var service = Over(new StubHttpHandler(HttpStatusCode.OK, ""));
        Assert.Null(await service.PostJson<Answer>(Url, null, CancellationToken.None));
        Assert.Null(await Over(new StubHttpHandler(HttpStatusCode.OK, "null")).PostJson<Answer>(Url, null, CancellationToken.None));
        // Asked for as a string, the same empty body comes back as text, not null.
        Assert.Equal("", await service.PostJson<string>(Url, null, CancellationToken.None));
        Assert.Equal("x", (await Over(new StubHttpHandler(HttpStatusCode.OK, "{\"Text\":\"x\"}")).PostJson<Answer>(Url, null, CancellationToken.None))!.Text);
    }

    [Fact]
    public async Task CallersHeadersGoOnTheRequest_AndACallWithoutHeadersOrBodySendsNone()
    {
        var handler = new StubHttpHandler(HttpStatusCode.OK, "");
        var service = Over(handler);
        await service.PostJson<string>(Url, EmptyObject, CancellationToken.None, new Dictionary<string, string> { ["A"] = "2", ["B"] = "3" });
        await service.PostJson<string>(Url, null, CancellationToken.None);
        // The calls were awaited one after the other, so Seen holds them in order.
        var (first, firstBody) = handler.Seen[0];
        Assert.Equal(("2", "3", "application/json", "{}"),
            (first.Headers.GetValues("A").Single(), first.Headers.GetValues("B").Single(), first.Content!.Headers.ContentType!.MediaType, firstBody));
        var (second, secondBody) = handler.Seen[1];
        // Both calls share one client, so this also shows that the first call's headers were put
        // on its request and not kept as client defaults.
        Assert.Empty(second.Headers);
        Assert.Null(second.Content);
        Assert.Null(secondBody);
    }

    [Fact]
    public async Task OnTheWire_ABodyGoesWithItsLengthAndThePlainJsonMediaType()
    {
        // Port 0 lets the system pick a free port, which can be read only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var pool = new HttpClient();
        // Not awaited yet: the call cannot finish until this test has accepted the connection and
        // written the answer below.
        var call = new WalletHttpClient(pool).PostJson<string>($"http://127.0.0.1:{port}/order/create", new { order_id = "o1" }, CancellationToken.None,
            timeout: TimeSpan.FromSeconds(10));
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var peer = await listener.AcceptTcpClientAsync(bounded.Token);
        var stream = peer.GetStream();
        var seen = new StringBuilder();
        var buffer = new byte[4096];
        // TCP may deliver the request in pieces, so reading goes on until the whole body has
        // arrived. The length cap and the ten-second token keep a wrong body from hanging the
        // test.
        while (!seen.ToString().EndsWith("{\"order_id\":\"o1\"}", StringComparison.Ordinal) && seen.Length < 65536)
        {
            var read = await stream.ReadAsync(buffer, bounded.Token);
            // Zero bytes means the client closed its side, so nothing more will come.
            if (read == 0)
                break;
            seen.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), bounded.Token);
        Assert.Equal("ok", await call);
        var head = seen.ToString().Split("\r\n\r\n")[0].Split("\r\n");
        Assert.Contains("Content-Type: application/json", head);
        // {"order_id":"o1"} is 17 bytes: 10 for the quoted name, 4 for the quoted value, and 3 for
        // the braces and colon.
        Assert.Contains("Content-Length: 17", head);
        Assert.DoesNotContain(head, line => line.StartsWith("Transfer-Encoding", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task LogLines_CarryNoKeySaltCodeOrWholeIdentityNumber()
    {
        var handler = new StubHttpHandler(HttpStatusCode.OK, "{\"otp\":\"482913\",\"aadhaar_number\":\"123456789012\",\"status\":\"ok\"}");
        var service = Over(handler);
        // Puts sensitive values in each place a log line could copy them from: the query string,
        // the body, a header and the answer.
        await service.PostJson<string>("http://kyc.test/verify?api_key=K3yS3cr3t",
            new Dictionary<string, string> { ["api_key"] = "K3yS3cr3t", ["salt"] = "S4ltS4lt", ["hash"] = "abcdef0123", ["uid"] = "987654321098" },
            CancellationToken.None, new Dictionary<string, string> { ["X-Api-Key"] = "K3yS3cr3t" });
        var lines = string.Join("\n", log.Entries.Select(e => e.Message));
        // Shows that the request and its answer were logged at all, since the absence checks below
        // would pass on an empty log.
        Assert.Contains("Post, url = ", lines);
        Assert.Contains("request.responseCode = 200", lines);
        foreach (var secret in new[] { "K3yS3cr3t", "S4ltS4lt", "abcdef0123", "987654321098", "123456789012", "482913" })
            Assert.DoesNotContain(secret, lines);
    }
}
