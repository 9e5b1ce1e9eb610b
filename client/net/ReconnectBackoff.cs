namespace Ludo.Client.Net;

/// <summary>
/// How long the link waits before its next attempt after attempts that came to nothing (a refused connection, or a
/// session that ended before its first ping was answered): the base pause, doubled after each such
/// failure up to the cap, spread by the jitter share either way (and never past the cap) so that many phones
/// dropped at once do not come back in step. One answered ping starts the count again. Thread-safe.
/// </summary>
public sealed class ReconnectBackoff
{
    private readonly Lock gate = new();
    private readonly int baseMilliseconds;
    private readonly int capMilliseconds;
    private readonly double jitter;
    private readonly Func<double> random;
    private int failures;

    /// <param name="random">Uniform in [0, 1); 0.5 gives the nominal pause.</param>
    public ReconnectBackoff(int baseMilliseconds, int capMilliseconds, double jitter, Func<double>? random = null)
    {
        this.baseMilliseconds = Math.Max(1, baseMilliseconds);
        this.capMilliseconds = Math.Max(this.baseMilliseconds, capMilliseconds);
        this.jitter = double.IsFinite(jitter) ? Math.Clamp(jitter, 0, 1) : 0;
        this.random = random ?? Random.Shared.NextDouble;
    }

    /// <summary>Failures in a row since the last answered ping.</summary>
    public int Failures
    {
        get
        {
            lock (gate)
                return failures;
        }
    }

    /// <summary>Counts one more failure and gives the pause before the next attempt.</summary>
    public TimeSpan Fail()
    {
        int n;
        lock (gate)
            n = failures = failures == int.MaxValue ? failures : failures + 1;
        // Past 2^20 times the base every pause is the cap anyway; the exponent is held there so it cannot overflow.
        var nominal = Math.Min(capMilliseconds, baseMilliseconds * Math.Pow(2, Math.Min(n - 1, 20)));
        var spread = 1 + jitter * (2 * Math.Clamp(random(), 0, 1) - 1);
        return TimeSpan.FromMilliseconds(Math.Round(Math.Min(capMilliseconds, nominal * spread)));
    }

    /// <summary>The server answered a ping: the next failure waits the base pause again.</summary>
    public void Reset()
    {
        lock (gate)
            failures = 0;
    }
}
