/*
 * Checks over HTTP which orders the sandbox gateway accepts and when a payment credits the
 * account. Each test works on its own gateway, started before it and disposed after it. Orders go
 * to the order service, the session id that comes back is used on the checkout page, and the
 * deposit balance and ledger are then read from the server to show whether money moved.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Ludo.Protocol.Payments;

namespace Ludo.Tests.Wallet;

/// <summary>The local server's order service and checkout page over HTTP, without a browser.</summary>
public sealed class SandboxGatewayTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before each test. xUnit builds a new instance per case, so every case
    /// has a fresh server, and order id "o1" can be used again in each row of a theory.
    /// </summary>
    private SandboxGateway g = null!;

    public async Task InitializeAsync() => g = await SandboxGateway.StartAsync();

    public async Task DisposeAsync() => await g.DisposeAsync();

    /// <summary>
    /// The rows sit on both sides of each limit: 5 and 10000 pass while 4 and 10001 fail. They also
    /// refuse a fraction, a cash value unlike the amount, an unknown customer and another currency.
    /// </summary>
    [Theory]
    [InlineData("100", "100", SandboxGateway.Number, "INR", 200, "")]
    [InlineData("5", "5", SandboxGateway.Number, "INR", 200, "")]
    [InlineData("10000", "10000", SandboxGateway.Number, "INR", 200, "")]
    [InlineData("4", "4", SandboxGateway.Number, "INR", 400, "invalid_amount")]
    [InlineData("10001", "10001", SandboxGateway.Number, "INR", 400, "invalid_amount")]
    [InlineData("5.5", "5.5", SandboxGateway.Number, "INR", 400, "invalid_amount")]
    [InlineData("100", "1000", SandboxGateway.Number, "INR", 400, "invalid_amount")]
    [InlineData("-100", "-100", SandboxGateway.Number, "INR", 400, "invalid_amount")]
    [InlineData("100", "100", "9000000001", "INR", 404, "customer_not_found")]
    [InlineData("100", "100", SandboxGateway.Number, "USD", 400, "invalid_currency")]
    public async Task TheOrderService_TakesOnlyOrdersThatAddUp(string amount, string cash, string customer, string currency, int status, string error)
    {
        var order = SandboxGateway.Order("o1", amount, cash, customer);
        order.order_currency = currency;
        using var answer = await g.Http.PostAsJsonAsync("order/create", order);
        Assert.Equal(status, (int)answer.StatusCode);
        if (status == 200)
        {
            var created = (await answer.Content.ReadFromJsonAsync<CreateOrderResponse>())!;
            Assert.Equal((true, "o1"), (created.status, created.order_id));
            Assert.Matches("^session_[0-9a-f]{32}$", created.payment_session_id);
        }
        else
            Assert.Equal(error, (await answer.Content.ReadFromJsonAsync<ErrorResponse>())!.error);
        // Creating an order moves no money, whether it was accepted or refused.
        Assert.Equal(0, g.DepositPaise);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"order_amount\":100}")]
    public async Task ABodyThatIsNoOrder_IsABadRequest(string body)
    {
        using var answer = await g.Http.PostAsync("order/create", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.NotEmpty((await answer.Content.ReadFromJsonAsync<ErrorResponse>())!.error);
    }

    [Fact]
    public async Task AnOrderIdIsTakenOnce()
    {
        // This throws unless the first order is accepted, so the conflict below can only come from
        // the repeated id.
        await g.SessionForAsync("dup");
        using var again = await g.Http.PostAsJsonAsync("order/create", SandboxGateway.Order("dup"));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
    }

    [Fact]
    public async Task UnknownAndExpiredSessions_SaySo_AndCreditNothing()
    {
        using (var unknown = await g.Http.GetAsync(g.PageOf("session_nobody")))
        {
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
            Assert.Contains("Unknown payment session", await unknown.Content.ReadAsStringAsync());
        }
        var session = await g.SessionForAsync("late");
        // Only the fake clock moves, so the session passes its lifetime without a wait.
        g.Clock.Advance(TimeSpan.FromMinutes(31));
        using (var page = await g.Http.GetAsync(g.PageOf(session)))
        {
            Assert.Equal(HttpStatusCode.Gone, page.StatusCode);
            Assert.Contains("expired", await page.Content.ReadAsStringAsync());
        }
        // Posts the decision directly, as a page opened before the expiry could, so the expiry
        // must hold for the payment too and not just for showing the page.
        using var pay = await g.Http.PostAsync("checkout.php", new FormUrlEncodedContent([new("paymentSessionId", session), new("decision", "pay")]));
        Assert.Equal(HttpStatusCode.Gone, pay.StatusCode);
        Assert.Equal(0, g.DepositPaise);
        Assert.True(g.LedgerHolds);
    }

    [Fact]
    public async Task ConcurrentPays_CreditTheOrderOnce()
    {
        var session = await g.SessionForAsync("race", "250");
        // Select is lazy: the sixteen posts start when Task.WhenAll enumerates them, without
        // waiting for one another.
        var pays = Enumerable.Range(0, 16).Select(_ => g.Http.PostAsync("checkout.php",
            new FormUrlEncodedContent([new("paymentSessionId", session), new("decision", "pay")])));
        var answers = await Task.WhenAll(pays);
        var pages = await Task.WhenAll(answers.Select(a => a.Content.ReadAsStringAsync()));
        // One post wins and the other 15 are told the order is paid, which accounts for all 16.
        // The balance is then 250 rupees once, or 25,000 paise.
        Assert.Single(pages, p => p.Contains("Payment successful"));
        Assert.Equal(15, pages.Count(p => p.Contains("already paid")));
        Assert.Equal(25_000, g.DepositPaise);
        Assert.True(g.LedgerHolds);
    }
}
