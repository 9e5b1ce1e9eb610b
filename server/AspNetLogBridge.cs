/*
 * Gives every ASP.NET log category a forwarder over the same Logger, without the category's name,
 * and passes on only warnings and above.
 */
using Ludo.Platform.Logging;
using Microsoft.Extensions.Logging;
using AspLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ludo.Server;

/// <summary>Passes ASP.NET's own warnings and errors to our log; its informational chatter stays out.</summary>
internal sealed class AspNetLogBridge(Logger log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Forwarder(log);

    public void Dispose()
    {
    }

    private sealed class Forwarder(Logger log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is numerically above Critical, so the lower bound alone would let it through.
        /// </summary>
        public bool IsEnabled(AspLogLevel logLevel) => logLevel >= AspLogLevel.Warning && logLevel != AspLogLevel.None;

        public void Log<TState>(AspLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Callers may log without asking IsEnabled first, so the level is tested here, before
            // any formatting.
            if (!IsEnabled(logLevel))
                return;
            var message = formatter(state, exception);
            // Critical shares the error branch with Error.
            if (logLevel == AspLogLevel.Warning)
                log.Warn(message, exception);
            else
                log.Error(message, exception);
        }
    }
}
