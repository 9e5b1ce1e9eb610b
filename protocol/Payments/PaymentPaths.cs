namespace Ludo.Protocol.Payments;

/// <summary>Where the order service and the checkout page answer, under their base addresses.</summary>
public static class PaymentPaths
{
    public const string CreateOrder = "/order/create";

    public const string Checkout = "checkout.php";

    public const string SessionQuery = "paymentSessionId";
}
