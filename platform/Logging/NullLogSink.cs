/*
 * Holds no state, so the shared Instance can serve any number of threads.
 */
namespace Ludo.Platform.Logging;

/// <summary>Drops every line.</summary>
public sealed class NullLogSink : ILogSink
{
    public static NullLogSink Instance { get; } = new();

    public void Write(in LogEntry entry)
    {
    }
}
