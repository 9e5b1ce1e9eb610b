using Ludo.Platform.Logging;

namespace Ludo.Client.Wallet;

/// <summary>
/// The wallet's diagnostic lines: written in development builds only, and always through <see cref="LogRedaction"/>,
/// so no key, salt, code or whole identity number reaches a log.
/// </summary>
public static class LogManager
{
#if DEBUG
    public static readonly bool Development = true;
#else
    public static readonly bool Development = false;
#endif

    /// <summary>Where the lines go; the app puts its own log here when it starts.</summary>
    public static Logger Target { get; set; } = Logger.Null;

    public static void Log(string message) => Write(Target, LogLevel.Info, message);

    public static void LogWarning(string message) => Write(Target, LogLevel.Warning, message);

    public static void LogError(string message) => Write(Target, LogLevel.Error, message);

    /// <summary>One line at a level through a given logger, cleaned as every line here is.</summary>
    public static void Write(Logger log, LogLevel level, string message)
    {
        if (!Development)
            return;
        var line = LogRedaction.Clean(message);
        switch (level)
        {
            case LogLevel.Error:
                log.Error(line);
                break;
            case LogLevel.Warning:
                log.Warn(line);
                break;
            default:
                log.Info(line);
                break;
        }
    }
}
