namespace Ludo.Platform.Logging;

/// <summary>Writes lines to standard error, whole, from any thread.</summary>
public sealed class ConsoleLineLoggerProvider : LineLoggerProvider
{
    private readonly Lock gate = new();

    protected override void Write(in LogEntry entry)
    {
        var text = entry.ToString();
        lock (gate)
            Console.Error.WriteLine(text);
    }
}
