using System.Text.Json;
using Microsoft.Extensions.Logging;
using Ludo.Protocol.Payments;

namespace Ludo.Client.Wallet;

/// <summary>The order service's client: one order request per checkout, its answer or its error text handed back.</summary>
public sealed class PGController(string orderServiceBaseUrl, WalletHttpClient http, ILogger<PGController> log)
{
    public const int OrderTimeoutSeconds = 120;

    /// <summary>Sends the order; <paramref name="callback"/> gets the payment session id, <paramref name="fallback"/> the reason it failed.</summary>
    public async Task CreateOrder(string order_amount, string credits, string order_id, string customer_id, string phone_number, CancellationToken token,
        Action<string>? callback = null, Action<string>? fallback = null)
    {
        var order = new CreateOrderRequest
        {
            order_amount = order_amount,
            order_currency = "INR",
            order_id = order_id,
            customer_id = customer_id,
            customer_phone = phone_number,
            cash = credits,
        };
        // The order's number (drawn by this client) and amount are enough to find it; the phone number stays out of the log.
        log.LogInformation("asking for order {OrderId} of ₹{Amount}", order_id, order_amount);
        CreateOrderResponse? answer;
        try
        {
            answer = await http.PostJson<CreateOrderResponse>(orderServiceBaseUrl.TrimEnd('/') + PaymentPaths.CreateOrder, order, token, null,
                (text, code) => fallback?.Invoke(ErrorText(text, code)), TimeSpan.FromSeconds(OrderTimeoutSeconds));
        }
        catch (ExceptionHandler e)
        {
            log.LogInformation("order not created: {Reason}", LogRedaction.Clean(e.Message));
            return;
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException)
        {
            log.LogWarning(e, "order service address unusable (Payments:OrderServiceBaseUrl)");
            fallback?.Invoke("Network Error!");
            return;
        }
        // The answer's "status" is not the gateway's word on anything: a session id is all the page needs.
        if (answer is not null && !token.IsCancellationRequested)
            callback?.Invoke(answer.payment_session_id);
    }

    /// <summary>What the status line shows for a failed order request.</summary>
    public static string ErrorText(string text, long code)
    {
        if (code == 0)
            return "Network Error!";
        try
        {
            var error = JsonSerializer.Deserialize<ErrorResponse>(text);
            if (error is not null)
                return error.error;
        }
        catch (JsonException)
        {
        }
        return code.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
