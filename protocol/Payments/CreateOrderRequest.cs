namespace Ludo.Protocol.Payments;

/// <summary>The order service's request body: amounts as plain decimal text, the customer's sign-in key twice.</summary>
public sealed class CreateOrderRequest
{
    public string order_amount { get; set; } = "";
    public string order_currency { get; set; } = "";
    public string order_id { get; set; } = "";
    public string customer_id { get; set; } = "";
    public string customer_phone { get; set; } = "";
    public string cash { get; set; } = "";
}
