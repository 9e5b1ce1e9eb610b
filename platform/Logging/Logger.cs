using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Ludo.Platform.Logging;

/// <summary>
/// The game's short way to write through Microsoft.Extensions.Logging: one category, four levels, an optional
/// cause; never throws.
/// </summary>
public sealed class Logger
{
    private static readonly Func<string, Exception?, string> AsIs = (message, _) => message;

    private readonly ILoggerFactory factory;
    private readonly ILogger logger;

    public Logger(ILoggerFactory factory, string category)
    {
        this.factory = factory;
        logger = factory.CreateLogger(category);
    }

    /// <summary>A logger of its own over one provider, silent below <paramref name="minimum"/>: for components and tests built alone.</summary>
    public Logger(string category, ILoggerProvider provider, LogLevel minimum = LogLevel.Info)
        : this(Factory(provider, minimum), category)
    {
    }

    /// <summary>A logger that drops everything, for components built without one.</summary>
    public static Logger Null { get; } = new(NullLoggerFactory.Instance, "null");

    public Logger For(string subCategory) => new(factory, subCategory);

    public void Debug(string message) => Write(MelLevel.Debug, message, null);

    public void Info(string message) => Write(MelLevel.Information, message, null);

    public void Warn(string message, Exception? error = null) => Write(MelLevel.Warning, message, error);

    public void Error(string message, Exception? error = null) => Write(MelLevel.Error, message, error);

    public bool IsEnabled(LogLevel level) => logger.IsEnabled(LineLoggerProvider.Level(level));

    /// <summary>A factory over one provider that passes lines from <paramref name="minimum"/> up.</summary>
    public static ILoggerFactory Factory(ILoggerProvider provider, LogLevel minimum = LogLevel.Debug) =>
        LoggerFactory.Create(b => b.AddProvider(provider).SetMinimumLevel(LineLoggerProvider.Level(minimum)));

    private void Write(MelLevel level, string message, Exception? error)
    {
        try
        {
            if (logger.IsEnabled(level))
                logger.Log(level, default, message, error, AsIs);
        }
        catch
        {
            // Logging must never take the app down.
        }
    }
}
