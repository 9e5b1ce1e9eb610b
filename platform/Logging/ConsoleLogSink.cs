namespace Ludo.Platform.Logging;

/// <summary>Writes lines to standard error, whole, from any thread.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock gate = new();

    public void Write(in LogEntry entry)
    {
        var text = entry.ToString();
        lock (gate)
            Console.Error.WriteLine(text);
    }
}
