namespace Ludo.Platform.Logging;

/// <summary>Where log lines go; called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
