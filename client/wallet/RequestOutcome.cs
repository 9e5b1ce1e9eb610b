namespace Ludo.Client.Wallet;

/// <summary>How a finished request ended.</summary>
public enum RequestOutcome
{
    Success,

    /// <summary>No answer: no connection, no such name, refused or timed out.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status.</summary>
    ProtocolError,

    /// <summary>An answer came but its body could not be read.</summary>
    DataProcessingError,
}
