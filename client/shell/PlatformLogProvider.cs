/*
 * Bridges Microsoft.Extensions.Logging to the platform's logger: a category gets its own
 * Forwarder, which maps the level, formats the message and calls the matching method.
 */
using Ludo.Platform.Logging;
using Microsoft.Extensions.Logging;
using LogLevel = Ludo.Platform.Logging.LogLevel;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ludo.Client.Shell;

/// <summary>Writes the lines of the in-process game server (and of ASP.NET Core under it) into the client's own log.</summary>
public sealed class PlatformLogProvider(Logger log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Forwarder(log.For(categoryName));

    /// <summary>
    /// The logger was handed in, so it is not closed here.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Forwarder(Logger log) : ILogger
    {
        /// <summary>
        /// Scopes are not carried over.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is ruled out first, because Level would turn it into Error.
        /// </summary>
        public bool IsEnabled(MelLevel logLevel) => logLevel != MelLevel.None && log.IsEnabled(Level(logLevel));

        public void Log<TState>(MelLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Tested before formatting, so a suppressed line is never built.
            if (!IsEnabled(logLevel))
                return;
            var message = formatter(state, exception);
            switch (Level(logLevel))
            {
                // Debug and Info take only the text; Warn and Error also get the exception.
                case LogLevel.Debug:
                    log.Debug(message);
                    break;
                case LogLevel.Info:
                    log.Info(message);
                    break;
                case LogLevel.Warning:
                    log.Warn(message, exception);
                    break;
                default:
                    log.Error(message, exception);
                    break;
            }
        }

        /// <summary>
        /// Trace joins Debug, and Critical falls through to Error.
        /// </summary>
        private static LogLevel Level(MelLevel level) => level switch
        {
            MelLevel.Trace or MelLevel.Debug => LogLevel.Debug,
            MelLevel.Information => LogLevel.Info,
            MelLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Error,
        };
    }
}
