/*
 * Runs a server on the loopback address under a fake clock, with one account already in it, so
 * wallet tests can talk to its order service and checkout page over real HTTP. StartAsync is the
 * way in, as the constructor is private. Tests then create orders, turn a session id into a page
 * address, and read the outcome straight from the server's own services instead of over HTTP.
 */
using System.Net.Http.Json;
using Ludo.Platform.Logging;
using Ludo.Protocol.Payments;
using Ludo.Server;
using Ludo.Server.Hosting;
using Ludo.Tests.Server;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Wallet;

/// <summary>A stand-in server with its sandbox gateway, one signed-up account and a plain HTTP client at its address.</summary>
internal sealed class SandboxGateway : IAsyncDisposable
{
    public const string Number = "9876543210";

    private SandboxGateway(StandInServer server, FakeTimeProvider clock, long accountId)
    {
        Server = server;
        Clock = clock;
        AccountId = accountId;
        Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}/") };
    }

    public StandInServer Server { get; }

    public FakeTimeProvider Clock { get; }

    public long AccountId { get; }

    public HttpClient Http { get; }

    public MemoryLogSink Log { get; } = new();

    public string Base => Http.BaseAddress!.ToString();

    public static async Task<SandboxGateway> StartAsync()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        var log = new MemoryLogSink();
        var server = await TestServers.StartAsync(log, new StandInServerOptions { Console = TextWriter.Null, Clock = clock });
        // The account goes in through the service, not a sign-up request, and its number is the
        // customer that Order names by default.
        var account = server.Services.Accounts.Create(Number, Number, "Asha Devi", "Pune", null, null, null, clock.GetUtcNow())!;
        return new SandboxGateway(server, clock, account.Id);
    }

    /// <summary>
    /// Cash follows the amount unless a test gives another, so an order adds up by default.
    /// </summary>
    public static CreateOrderRequest Order(string id, string amount = "100", string? cash = null, string customer = Number) => new()
    {
        order_amount = amount,
        order_currency = "INR",
        order_id = id,
        customer_id = customer,
        customer_phone = customer,
        cash = cash ?? amount,
    };

    /// <summary>Creates an order and returns its payment session id.</summary>
    public async Task<string> SessionForAsync(string orderId, string amount = "100")
    {
        using var answer = await Http.PostAsJsonAsync(PaymentPaths.CreateOrder.TrimStart('/'), Order(orderId, amount));
        // A refused order throws here, so callers get a session id or a failed test.
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<CreateOrderResponse>())!.payment_session_id;
    }

    public string PageOf(string session) => $"{Base}{PaymentPaths.Checkout}?{PaymentPaths.SessionQuery}={Uri.EscapeDataString(session)}";

    /// <summary>
    /// Counted in paise: a paid order of 250 reads 25,000.
    /// </summary>
    public long DepositPaise => Server.Services.Cashier.BalancesOf(AccountId).DepositPaise;

    public bool LedgerHolds => Server.Services.Ledger.Check()!.Ok;

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its pooled connections are closed before the server stops.
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
