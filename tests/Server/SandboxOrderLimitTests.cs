/*
 * Drives the sandbox payment pages over HTTP against a server whose clock is a fake one, so expiry
 * and forgetting happen only when a test advances it. SessionForAsync creates an order,
 * DecideAsync pays or fails it, and PageAsync reads its state from the status: Gone for an expired
 * order, NotFound for a forgotten one. Money is then checked past the pages, in the cashier's
 * balance and the ledger. Each test gets its own server and account from InitializeAsync.
 */
using System.Net;
using System.Net.Http.Json;
using Ludo.Platform.Logging;
using Ludo.Protocol.Payments;
using Ludo.Server;
using Ludo.Server.Hosting;
using Ludo.Tests.Wallet;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server;

/// <summary>The sandbox gateway's orders stay bounded: a cap on open orders per account, and ended orders forgotten in time.</summary>
public sealed class SandboxOrderLimitTests : IAsyncLifetime
{
    private const string Number = SandboxGateway.Number;
    /// <summary>
    /// Shared with the server through its options. It stands still between calls to Advance, so all
    /// orders made before the first one count from minute 0.
    /// </summary>
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
    private StandInServer server = null!;
    private HttpClient http = null!;
    private long accountId;

    public async Task InitializeAsync()
    {
        // Small limits keep the sums short: a session lives 30 minutes, an account may hold 3 open
        // orders, and an ended order is kept for 60 minutes.
        server = await TestServers.StartAsync(new MemoryLogSink(), new StandInServerOptions { Console = TextWriter.Null, Clock = clock },
            ("Sandbox:SessionMinutes", "30"), ("Limits:OpenOrdersPerAccount", "3"), ("Limits:EndedOrderMinutes", "60"));
        // Creates the account whose deposit balance the tests read; the server must be up first,
        // as the account goes in through its services.
        accountId = server.Services.Accounts.Create(Number, Number, "Asha Devi", "Pune", null, null, null, clock.GetUtcNow())!.Id;
        http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}/"), Timeout = Wait.Patience };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task AnOpenOrderBeyondTheCap_IsRefused_UntilOneIsDecidedOrExpires()
    {
        var sessions = new List<string>();
        for (var i = 1; i <= 3; i++)
            sessions.Add(await SessionForAsync($"o{i}"));
        // o1 to o3 fill the cap of 3, so the fourth is turned away.
        await AssertRefusedAsync("o4");

        // A failed order is no longer open; it gives way to the new one and is forgotten.
        Assert.Contains("Payment failed", await DecideAsync(sessions[0], pay: false));
        await SessionForAsync("o4");
        Assert.Equal(HttpStatusCode.NotFound, (await PageAsync(sessions[0])).Status);
        // The failed order freed one place and o4 took it: o2, o3 and o4 are open, three again.
        await AssertRefusedAsync("o5");

        // One minute past the 30 of a session: o2, o3 and o4 have all expired unpaid, which makes
        // room for o5 without any decision.
        clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(HttpStatusCode.Gone, (await PageAsync(sessions[1])).Status);
        await SessionForAsync("o5");
        Assert.Equal(0, server.Services.Cashier.BalancesOf(accountId).DepositPaise);
    }

    [Fact]
    public async Task EndedOrders_AreForgottenOnceTheirKeepIsOver()
    {
        var unpaid = await SessionForAsync("unpaid");
        var paid = await SessionForAsync("paid", "250");
        var failed = await SessionForAsync("failed");
        Assert.Contains("Payment successful", await DecideAsync(paid, pay: true));
        Assert.Contains("Payment failed", await DecideAsync(failed, pay: false));

        // Paid and failed at minute 0, kept until 60; the unpaid one expires at 30 and is kept until 90.
        clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.Gone, (await PageAsync(unpaid)).Status);
        Assert.Contains("already paid", (await PageAsync(paid)).Text);
        // Now minute 61: past 60 for the paid and the failed order, but short of 90 for the unpaid
        // one, which must still answer Gone.
        clock.Advance(TimeSpan.FromMinutes(2));
        await UntilForgottenAsync(paid);
        await UntilForgottenAsync(failed);
        Assert.Equal(HttpStatusCode.Gone, (await PageAsync(unpaid)).Status);
        // Minute 91. The keep of the unpaid order runs from its expiry at 30, and looking at its
        // page at 59 and 61 must not have prolonged it.
        clock.Advance(TimeSpan.FromMinutes(30));
        await UntilForgottenAsync(unpaid);

        // Only the order for 250 was paid: 250 rupees are 25,000 paise.
        Assert.Equal(25_000, server.Services.Cashier.BalancesOf(accountId).DepositPaise);
        Assert.True(server.Services.Ledger.Check()!.Ok);
    }

    [Fact]
    public async Task APaidOrdersIdUsedAgainAfterItIsForgotten_IsNeverCreditedAgain()
    {
        var first = await SessionForAsync("same", "100");
        Assert.Contains("Payment successful", await DecideAsync(first, pay: true));
        clock.Advance(TimeSpan.FromMinutes(61));
        await UntilForgottenAsync(first);

        // The sandbox no longer knows the id and opens a new session for it, so the refusal to
        // credit must come from a record that outlives the order.
        var again = await SessionForAsync("same", "100");
        Assert.Contains("This order is already paid", await DecideAsync(again, pay: true));
        Assert.Contains("This order is already paid", (await PageAsync(again)).Text);
        // 100 rupees credited once; a second credit would make it 20,000 paise.
        Assert.Equal(10_000, server.Services.Cashier.BalancesOf(accountId).DepositPaise);
        Assert.True(server.Services.Ledger.Check()!.Ok);
    }

    [Fact]
    public async Task AnOrderPaidAgainAfterARestart_SaysItIsAlreadyPaid_AndCreditsNothing()
    {
        Assert.Contains("Payment successful", await DecideAsync(await SessionForAsync("before-restart"), pay: true));
        // Read before the server is disposed; the next server starts on the same folder, which
        // carries the account and its payments over the restart.
        var dataDir = server.DataDir;
        await server.DisposeAsync();
        http.Dispose();
        server = await TestServers.StartAsync(new MemoryLogSink(), new StandInServerOptions { Console = TextWriter.Null, Clock = clock }, ("DataDir", dataDir));
        // The new server may listen on another port, and the base address of a client is fixed
        // once it has sent a request, so a new client is made.
        http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}/"), Timeout = Wait.Patience };

        var page = await DecideAsync(await SessionForAsync("before-restart"), pay: true);

        Assert.Contains("This order is already paid", page);
        Assert.DoesNotContain("Payment successful", page);
        Assert.Equal(10_000, server.Services.Cashier.BalancesOf(accountId).DepositPaise);
        Assert.True(server.Services.Ledger.Check()!.Ok);
    }

    /// <summary>
    /// Polls because an order may be forgotten a little after the clock has moved. The deadline
    /// uses real time: the fake clock stands still here and would never reach it.
    /// </summary>
    private async Task UntilForgottenAsync(string session)
    {
        var deadline = DateTime.UtcNow + Wait.Patience;
        while ((await PageAsync(session)).Status != HttpStatusCode.NotFound)
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting until the order is forgotten");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Asserts OK, so a call whose result is dropped still checks that the order was accepted.
    /// </summary>
    private async Task<string> SessionForAsync(string orderId, string amount = "100")
    {
        using var answer = await http.PostAsJsonAsync(PaymentPaths.CreateOrder.TrimStart('/'), SandboxGateway.Order(orderId, amount));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<CreateOrderResponse>())!.payment_session_id;
    }

    private async Task AssertRefusedAsync(string orderId)
    {
        using var answer = await http.PostAsJsonAsync(PaymentPaths.CreateOrder.TrimStart('/'), SandboxGateway.Order(orderId));
        Assert.Equal(HttpStatusCode.TooManyRequests, answer.StatusCode);
        var error = (await answer.Content.ReadFromJsonAsync<ErrorResponse>())!;
        Assert.Equal("too_many_orders", error.error);
        Assert.NotEmpty(error.message);
    }

    /// <summary>
    /// Returns the status instead of asserting it, since Gone and NotFound are answers the tests
    /// look for.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Text)> PageAsync(string session)
    {
        using var answer = await http.GetAsync($"{PaymentPaths.Checkout}?{PaymentPaths.SessionQuery}={Uri.EscapeDataString(session)}");
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Posts the form of the checkout page and returns only the text; callers tell the outcomes
    /// apart by its wording.
    /// </summary>
    private async Task<string> DecideAsync(string session, bool pay)
    {
        using var answer = await http.PostAsync(PaymentPaths.Checkout,
            new FormUrlEncodedContent([new(PaymentPaths.SessionQuery, session), new("decision", pay ? "pay" : "fail")]));
        return await answer.Content.ReadAsStringAsync();
    }
}
