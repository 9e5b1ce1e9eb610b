/*
 * Appends lines to a list that only grows, under one lock shared by writers and readers.
 */
namespace Ludo.Platform.Logging;

/// <summary>Keeps lines in memory, for tests and the in-app console.</summary>
public sealed class MemoryLogSink : LineLoggerProvider
{
    private readonly Lock gate = new();
    private readonly List<LogEntry> entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // The copy is taken under the lock, so callers can enumerate it while other threads
            // write.
            lock (gate)
                return entries.ToArray();
        }
    }

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    protected override void Write(in LogEntry entry)
    {
        lock (gate)
            entries.Add(entry);
    }
}
