/*
 * Holds one log record and formats it as text, adding the exception's type name and message when
 * there is one.
 */
namespace Ludo.Platform.Logging;

/// <summary>One diagnostic line.</summary>
public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Category, string Message, Exception? Error)
{
    public override string ToString()
    {
        var line = $"{TimeUtc:HH:mm:ss.fff} {Level,-7} [{Category}] {Message}";
        return Error is null ? line : $"{line}: {Error.GetType().Name}: {Error.Message}";
    }
}
