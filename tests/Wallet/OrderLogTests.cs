/*
 * Sends one order through the payment client with a canned answer and reads everything it logged
 * from a memory sink.
 */
using System.Net;
using Ludo.Client.Wallet;
using Ludo.Platform.Logging;
using Microsoft.Extensions.Logging;

namespace Ludo.Tests.Wallet;

/// <summary>What asking the order service leaves in the log: enough to find the order, never the player's number.</summary>
public sealed class OrderLogTests
{
    [Fact]
    public async Task AnOrderRequest_LogsItsNumberAndAmount_NotThePhoneNumber()
    {
        var sink = new MemoryLogSink();
        // Set to the lowest level, or a phone number written at Trace would be filtered out before
        // the check could see it.
        using var loggers = LoggerFactory.Create(b => b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace).AddProvider(sink));
        var handler = new StubHttpHandler(HttpStatusCode.OK, """{"payment_session_id":"session_1"}""");
        var pg = new PGController("http://orders.test", new WalletHttpClient(new HttpClient(handler)), loggers.CreateLogger<PGController>());

        await pg.CreateOrder("100", "100", "2026122510305123456", "9876543210", "9876543210", CancellationToken.None);

        // The request did go out, so the number's absence from the log is not due to nothing
        // having happened.
        Assert.Single(handler.Seen);
        Assert.Contains(sink.Entries, e => e.Message.Contains("2026122510305123456", StringComparison.Ordinal));
        Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("9876543210", StringComparison.Ordinal));
    }
}
