using Microsoft.Extensions.Logging;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ludo.Platform.Logging;

/// <summary>
/// A logging provider whose loggers turn each record into one <see cref="LogEntry"/> line, so that every place
/// lines go (the console, memory) shows them in the same shape, whoever wrote them.
/// </summary>
public abstract class LineLoggerProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new LineLogger(this, categoryName);

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    /// <summary>One line, from any thread.</summary>
    protected abstract void Write(in LogEntry entry);

    internal static LogLevel Level(MelLevel level) => level switch
    {
        MelLevel.Trace or MelLevel.Debug => LogLevel.Debug,
        MelLevel.Information => LogLevel.Info,
        MelLevel.Warning => LogLevel.Warning,
        MelLevel.None => LogLevel.None,
        _ => LogLevel.Error,
    };

    internal static MelLevel Level(LogLevel level) => level switch
    {
        LogLevel.Debug => MelLevel.Debug,
        LogLevel.Info => MelLevel.Information,
        LogLevel.Warning => MelLevel.Warning,
        LogLevel.Error => MelLevel.Error,
        _ => MelLevel.None,
    };

    private sealed class LineLogger(LineLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MelLevel logLevel) => logLevel != MelLevel.None;

        public void Log<TState>(MelLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            provider.Write(new LogEntry(DateTime.UtcNow, Level(logLevel), category, formatter(state, exception), exception));
        }
    }
}
