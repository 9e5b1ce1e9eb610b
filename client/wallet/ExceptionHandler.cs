namespace Ludo.Client.Wallet;

/// <summary>Every failure the request service raises itself; the message says which kind and which address.</summary>
public sealed class ExceptionHandler : Exception
{
    public ExceptionHandler()
    {
    }

    public ExceptionHandler(string message) : base(message)
    {
    }
}
