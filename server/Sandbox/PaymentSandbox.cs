using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Ludo.Protocol;
using Ludo.Protocol.Payments;
using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sandbox;

/// <summary>
/// A payment gateway for sandbox money: it takes orders, and a paid order credits the deposit balance through the
/// cashier under the order's own key, so no number of clicks, reloads or tabs credits it twice.
/// </summary>
public sealed partial class PaymentSandbox(SandboxSettings settings, AccountStore accounts, Cashier cashier, TimeProvider clock, ILogger log)
{
    private readonly ConcurrentDictionary<string, SandboxOrder> bySession = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SandboxOrder> byOrder = new(StringComparer.Ordinal);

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
        var order = new SandboxOrder(request.order_id!, "session_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), account.Id,
            account.Key, rupees * 100, clock.GetUtcNow());
        if (!byOrder.TryAdd(order.OrderId, order))
            return Refuse(409, "order_already_exists", "An order with this id exists");
        bySession[order.SessionId] = order;
        log.LogInformation($"sandbox order {LogText.Clip(order.OrderId)} of {rupees} rupees for account {account.Id}");
        return (200, order, null);
    }

    /// <summary>The order of a session as the page shows it now, or null for a session nobody made.</summary>
    public (CheckoutOutcome Outcome, SandboxOrder? Order) Look(string? sessionId)
    {
        if (sessionId is null || !bySession.TryGetValue(sessionId, out var order))
            return (CheckoutOutcome.Unknown, null);
        lock (order.Gate)
            return (StateOutcome(order), order);
    }

    /// <summary>"Pay" or "Fail" on the page; only an open, unexpired session changes, and a paid one is credited once.</summary>
    public (CheckoutOutcome Outcome, SandboxOrder? Order) Decide(string? sessionId, bool pay)
    {
        if (sessionId is null || !bySession.TryGetValue(sessionId, out var order))
            return (CheckoutOutcome.Unknown, null);
        lock (order.Gate)
        {
            var now = StateOutcome(order);
            if (now != CheckoutOutcome.Open)
                return (now, order);
            if (!pay)
            {
                order.State = SandboxOrderState.Failed;
                return (CheckoutOutcome.Failed, order);
            }
            var result = cashier.Deposit(order.OrderId, order.AccountId, order.Paise);
            if (!result.Ok)
            {
                log.LogWarning($"sandbox order {LogText.Clip(order.OrderId)} not credited: {result.Status}");
                return (CheckoutOutcome.Refused, order);
            }
            order.State = SandboxOrderState.Paid;
            return (CheckoutOutcome.Paid, order);
        }
    }

    private CheckoutOutcome StateOutcome(SandboxOrder order) => order.State switch
    {
        SandboxOrderState.Paid => CheckoutOutcome.AlreadyPaid,
        SandboxOrderState.Failed => CheckoutOutcome.AlreadyFailed,
        _ when clock.GetUtcNow() - order.Created > TimeSpan.FromMinutes(settings.SessionMinutes) => CheckoutOutcome.Expired,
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
