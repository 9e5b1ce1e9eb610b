using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Ludo.Protocol;
using Ludo.Protocol.Payments;
using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.Operations;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sandbox;

/// <summary>
/// A payment gateway for sandbox money: it takes orders, and a paid order credits the deposit balance through the
/// cashier under the order's own key, so no number of clicks, reloads or tabs credits it twice.
/// </summary>
/// <remarks>
/// Orders live in memory, so their number is bounded: an account holds at most <see cref="LimitSettings.OpenOrdersPerAccount"/>
/// of them (its oldest ended ones give way to a new one, and one more open one is refused), and an order is forgotten
/// <see cref="LimitSettings.EndedOrderMinutes"/> after it was paid, failed or expired.
/// </remarks>
public sealed partial class PaymentSandbox(SandboxSettings settings, LimitSettings limits, AccountStore accounts, Cashier cashier, TimeProvider clock, ILogger log)
{
    // The ticks ask often; going through every order once a minute is plenty.
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, SandboxOrder> bySession = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SandboxOrder> byOrder = new(StringComparer.Ordinal);
    private readonly Dictionary<long, List<SandboxOrder>> byAccount = [];
    // Guards the three tables; an order's own lock is only ever taken inside it, never the other way round.
    private readonly Lock books = new();
    private DateTimeOffset nextSweep = DateTimeOffset.MinValue;

    /// <summary>Takes an order or says why not: the HTTP status and the error record for the body.</summary>
    public (int Status, SandboxOrder? Order, ErrorResponse? Error) Create(CreateOrderRequest? request)
    {
        if (request is null)
            return Refuse(400, "invalid_request", "The body is not an order");
        if (request.order_currency != "INR")
            return Refuse(400, "invalid_currency", "Only INR is taken");
        if (!OrderIdPattern().IsMatch(request.order_id ?? ""))
            return Refuse(400, "invalid_order_id", "The order id must be 1 to 50 letters, digits, '-' or '_'");
        if (!TryWholeRupees(request.order_amount, out var rupees) || !TryWholeRupees(request.cash, out var cash) || cash != rupees)
            return Refuse(400, "invalid_amount", "The amount must be whole rupees, the same in order_amount and cash");
        if (rupees < settings.MinOrderRupees || rupees > settings.MaxOrderRupees)
            return Refuse(400, "invalid_amount", $"The amount must be from {settings.MinOrderRupees} to {settings.MaxOrderRupees} rupees");
        var account = string.IsNullOrEmpty(request.customer_id) ? null : accounts.FindByKey(request.customer_id);
        if (account is null || request.customer_phone != request.customer_id)
            return Refuse(404, "customer_not_found", "No account has this customer id");
        var now = clock.GetUtcNow();
        var order = new SandboxOrder(request.order_id!, "session_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), account.Id,
            account.Key, rupees * 100, now);
        lock (books)
        {
            if (byOrder.ContainsKey(order.OrderId))
                return Refuse(409, "order_already_exists", "An order with this id exists");
            if (!byAccount.TryGetValue(account.Id, out var mine))
                byAccount[account.Id] = mine = [];
            var open = mine.Count(o => Outcome(o, now) == CheckoutOutcome.Open);
            if (open >= limits.OpenOrdersPerAccount)
            {
                log.LogInformation($"sandbox order refused for account {account.Id}: {open} open already");
                return Refuse(429, "too_many_orders", $"This customer has {open} open orders already; pay or fail one, or wait until one expires");
            }
            // Fewer open ones than the cap, so an ended one is there to give way.
            while (mine.Count >= limits.OpenOrdersPerAccount)
                Forget(mine.First(o => Outcome(o, now) != CheckoutOutcome.Open));
            byOrder[order.OrderId] = order;
            bySession[order.SessionId] = order;
            mine.Add(order);
        }
        log.LogInformation($"sandbox order {LogText.Clip(order.OrderId)} of {rupees} rupees for account {account.Id}");
        return (200, order, null);
    }

    /// <summary>The order of a session as the page shows it now, or null for a session nobody made.</summary>
    public (CheckoutOutcome Outcome, SandboxOrder? Order) Look(string? sessionId)
    {
        if (Find(sessionId) is not { } order)
            return (CheckoutOutcome.Unknown, null);
        lock (order.Gate)
            return (StateOutcome(order), order);
    }

    /// <summary>"Pay" or "Fail" on the page; only an open, unexpired session changes, and a paid one is credited once.</summary>
    public (CheckoutOutcome Outcome, SandboxOrder? Order) Decide(string? sessionId, bool pay)
    {
        if (Find(sessionId) is not { } order)
            return (CheckoutOutcome.Unknown, null);
        lock (order.Gate)
        {
            var now = StateOutcome(order);
            if (now != CheckoutOutcome.Open)
                return (now, order);
            if (!pay)
            {
                order.State = SandboxOrderState.Failed;
                order.Decided = clock.GetUtcNow();
                return (CheckoutOutcome.Failed, order);
            }
            var result = cashier.Deposit(order.OrderId, order.AccountId, order.Paise);
            if (!result.Ok)
            {
                log.LogWarning($"sandbox order {LogText.Clip(order.OrderId)} not credited: {result.Status}");
                return (CheckoutOutcome.Refused, order);
            }
            // A replay means an order of the same id was credited before a restart or a sweep forgot it: the player
            // hears that it is paid, not that this click paid it.
            order.State = SandboxOrderState.Paid;
            order.Decided = clock.GetUtcNow();
            if (result.Replayed)
            {
                log.LogInformation($"sandbox order {LogText.Clip(order.OrderId)} was credited before; nothing more credited");
                return (CheckoutOutcome.AlreadyPaid, order);
            }
            return (CheckoutOutcome.Paid, order);
        }
    }

    /// <summary>Forgets the orders that ended longer than <see cref="LimitSettings.EndedOrderMinutes"/> ago; runs at most once a minute.</summary>
    public void Sweep()
    {
        var now = clock.GetUtcNow();
        var forgotten = 0;
        lock (books)
        {
            if (now < nextSweep)
                return;
            nextSweep = now + SweepEvery;
            foreach (var order in bySession.Values.ToList())
            {
                DateTimeOffset ended;
                lock (order.Gate)
                    ended = order.Decided ?? order.Created + SessionLength;
                if (now - ended >= limits.EndedOrderKeep && now - order.Created > SessionLength)
                {
                    Forget(order);
                    forgotten++;
                }
            }
        }
        if (forgotten > 0)
            log.LogDebug($"sandbox: forgot {forgotten} ended orders");
    }

    private TimeSpan SessionLength => TimeSpan.FromMinutes(settings.SessionMinutes);

    private SandboxOrder? Find(string? sessionId)
    {
        if (sessionId is null)
            return null;
        lock (books)
            return bySession.GetValueOrDefault(sessionId);
    }

    // Under the books' lock.
    private void Forget(SandboxOrder order)
    {
        bySession.Remove(order.SessionId);
        byOrder.Remove(order.OrderId);
        if (byAccount.TryGetValue(order.AccountId, out var mine) && mine.Remove(order) && mine.Count == 0)
            byAccount.Remove(order.AccountId);
    }

    private CheckoutOutcome Outcome(SandboxOrder order, DateTimeOffset now)
    {
        lock (order.Gate)
            return StateOutcome(order, now);
    }

    private CheckoutOutcome StateOutcome(SandboxOrder order) => StateOutcome(order, clock.GetUtcNow());

    private CheckoutOutcome StateOutcome(SandboxOrder order, DateTimeOffset now) => order.State switch
    {
        SandboxOrderState.Paid => CheckoutOutcome.AlreadyPaid,
        SandboxOrderState.Failed => CheckoutOutcome.AlreadyFailed,
        _ when now - order.Created > SessionLength => CheckoutOutcome.Expired,
        _ => CheckoutOutcome.Open,
    };

    private static bool TryWholeRupees(string? text, out long rupees)
    {
        rupees = 0;
        if (!decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            || value != decimal.Truncate(value) || value > long.MaxValue / 100)
            return false;
        rupees = (long)value;
        return true;
    }

    private static (int, SandboxOrder?, ErrorResponse?) Refuse(int status, string error, string message) =>
        (status, null, new ErrorResponse { error = error, message = message });

    [GeneratedRegex("^[A-Za-z0-9_-]{1,50}$")]
    private static partial Regex OrderIdPattern();
}
