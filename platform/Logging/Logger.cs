namespace Ludo.Platform.Logging;

/// <summary>Diagnostic lines of one app or component; silent below its level, never throws.</summary>
public sealed class Logger
{
    private readonly string category;
    private readonly ILogSink sink;

    public Logger(string category, ILogSink sink, LogLevel minimum = LogLevel.Info)
    {
        this.category = category;
        this.sink = sink;
        Minimum = minimum;
    }

    public LogLevel Minimum { get; set; }

    /// <summary>A logger that drops everything, for components built without one.</summary>
    public static Logger Null { get; } = new("null", NullLogSink.Instance, LogLevel.None);

    public Logger For(string subCategory) => new(subCategory, sink, Minimum);

    public void Debug(string message) => Write(LogLevel.Debug, message, null);

    public void Info(string message) => Write(LogLevel.Info, message, null);

    public void Warn(string message, Exception? error = null) => Write(LogLevel.Warning, message, error);

    public void Error(string message, Exception? error = null) => Write(LogLevel.Error, message, error);

    public bool IsEnabled(LogLevel level) => level >= Minimum && level != LogLevel.None;

    private void Write(LogLevel level, string message, Exception? error)
    {
        if (!IsEnabled(level))
            return;
        try
        {
            sink.Write(new LogEntry(DateTime.UtcNow, level, category, message, error));
        }
        catch
        {
            // Logging must never take the app down.
        }
    }
}
