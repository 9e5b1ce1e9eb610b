namespace Ludo.Server.Money;

/// <summary>Ends an operation inside its transaction, which rolls everything back; <see cref="Subject"/> is whose balances to report.</summary>
internal sealed class MoneyRefusedException(string status, long subject) : Exception(status)
{
    public string Status { get; } = status;

    public long Subject { get; } = subject;
}
