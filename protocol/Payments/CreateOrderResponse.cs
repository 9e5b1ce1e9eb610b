namespace Ludo.Protocol.Payments;

/// <summary>The order service's answer to a created order: the session the checkout page is opened with.</summary>
public sealed class CreateOrderResponse
{
    public bool status { get; set; }
    public string payment_session_id { get; set; } = "";
    public string order_id { get; set; } = "";
}
