using Ludo.Platform.Logging;
using Ludo.Platform.Timing;

namespace Ludo.Client.Net;

/// <summary>
/// One warning per burst: a thing a server repeats a hundred thousand times in a few seconds is worth one line, not
/// one per event or per frame. A burst of a key goes on while its occurrences come less than
/// <see cref="QuietSeconds"/> of real time apart; the first one after a quiet spell writes again.
/// </summary>
public sealed class BurstLog(Logger log, FrameClock clock)
{
    public const double QuietSeconds = 2;

    // Keys are the handlers' own texts (event and list names), so this stays as small as the event catalogue.
    private readonly Dictionary<string, double> lastSeen = new(StringComparer.Ordinal);

    /// <summary>Writes <paramref name="line"/> when this occurrence of <paramref name="key"/> begins a burst.</summary>
    public void Warn(string key, string line)
    {
        if (Begins(key))
            log.Warn(line);
    }

    /// <summary>Whether this occurrence of <paramref name="key"/> begins a burst; counts it either way.</summary>
    public bool Begins(string key)
    {
        var now = clock.RealTime;
        var begins = !lastSeen.TryGetValue(key, out var last) || now - last >= QuietSeconds;
        lastSeen[key] = now;
        return begins;
    }
}
