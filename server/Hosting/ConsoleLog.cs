using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>The server's own log when the caller gives none: standard error, one line each.</summary>
/// <remarks>Standard error, so that standard output carries only what scripts read; ASP.NET's own chatter stays out below warnings.</remarks>
internal static class ConsoleLog
{
    public static ILoggingBuilder AddServerConsole(this ILoggingBuilder logging, LogLevel level) =>
        logging.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)
            .AddSimpleConsole(o => (o.SingleLine, o.TimestampFormat) = (true, "HH:mm:ss.fff "))
            .SetMinimumLevel(level)
            .AddFilter("Microsoft", level > LogLevel.Warning ? level : LogLevel.Warning);
}
