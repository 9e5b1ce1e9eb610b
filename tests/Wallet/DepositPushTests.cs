/*
 * Pays one sandbox order end to end and checks what a player's open connections are told. A server
 * with a ledger is started, one number is signed up on a first link and registered again on a
 * second, and the sign-up bonus is read off both before an order exists. The order is then created
 * and paid over plain HTTP, while the pushes are awaited on the game links. Balances are compared
 * in both units: the links speak rupees, the cashier paise.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Ludo.Protocol;
using Ludo.Protocol.Payments;
using Ludo.Tests.Server;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Wallet;

/// <summary>What the player's open links hear when the sandbox gateway marks an order paid, over real sockets and the ledger.</summary>
public sealed class DepositPushTests
{
    private const string Mobile = "9876543210";

    /// <summary>
    /// Covers the credit and its repeat in one run, since the second pay means something only
    /// against the order the first one settled.
    /// </summary>
    [Fact]
    public async Task APaidOrder_PushesTheNewDepositToEveryOpenLinkAtOnce_AndARepeatedPayPushesNothing()
    {
        await using var h = await StartWithLedgerAsync();
        var (phone, id) = await h.SignUpAsync(Mobile, "device-a");
        await using (phone)
        {
            await using var second = await h.ConnectAsync();
            await second.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Mobile, "device-a"));
            await second.NextAsync(GameEvents.VerifyUser);
            // The sign-up bonus, pushed on its own before the order.
            await phone.EmitAsync(GameEvents.InsertDeposit, r => r.email = Mobile);
            Assert.Equal(25m, Number(await phone.NextAsync(GameEvents.Updated_Chips), "chips"));
            Assert.Equal(25m, Number(await second.NextAsync(GameEvents.Updated_Chips), "chips"));
            // Both bonus pushes are read before the marks are taken below; one still on its way
            // would otherwise be counted as the order's own push.
            await second.SyncAsync();

            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{h.Port}/") };
            using var created = await http.PostAsJsonAsync(PaymentPaths.CreateOrder.TrimStart('/'), SandboxGateway.Order("push-1", "100", customer: Mobile));
            var session = (await created.Content.ReadFromJsonAsync<CreateOrderResponse>())!.payment_session_id;
            var (phoneMark, secondMark) = (phone.Mark, second.Mark);
            Assert.Empty(phone.Since(phoneMark, GameEvents.Updated_Chips));

            var paidAt = Stopwatch.StartNew();
            using (var pay = await Pay(http, session))
                Assert.Equal(HttpStatusCode.OK, pay.StatusCode);
            // The bonus of 25 and the order of 100 give 125 chips on each link, and cash stays at
            // 0 because a deposit adds no winnings.
            foreach (var link in new[] { phone, second })
            {
                Assert.Equal(125m, Number(await link.NextAsync(GameEvents.Updated_Chips), "chips"));
                Assert.Equal(0m, Number(await link.NextAsync(GameEvents.Updated_Cash), "cash"));
            }
            Assert.True(paidAt.Elapsed < TimeSpan.FromSeconds(2), $"the pushes came {paidAt.Elapsed} after the page answered");
            // The same 125 rupees as the ledger holds them: 125 × 100 = 12,500 paise.
            Assert.Equal(12_500, h.Services.Cashier.BalancesOf(id).DepositPaise);
            Assert.True(h.Services.Ledger.Check()!.Ok);

            // A second click on the paid page credits nothing and so pushes nothing.
            var mark = phone.Mark;
            using (var again = await Pay(http, session))
                Assert.Contains("already paid", await again.Content.ReadAsStringAsync());
            await phone.SyncAsync();
            Assert.Empty(phone.Since(mark, GameEvents.Updated_Chips));
            Assert.Equal(12_500, h.Services.Cashier.BalancesOf(id).DepositPaise);
            Assert.True(h.Services.Ledger.Check()!.Ok);
            // Counted from the marks set before the payment, so one push per link covers both
            // clicks together.
            Assert.Single(phone.Since(phoneMark, GameEvents.Updated_Chips));
            Assert.Single(second.Since(secondMark, GameEvents.Updated_Chips));
        }
    }

    private static Task<HttpResponseMessage> Pay(HttpClient http, string session) =>
        http.PostAsync(PaymentPaths.Checkout, new FormUrlEncodedContent([new(PaymentPaths.SessionQuery, session), new("decision", "pay")]));
}
