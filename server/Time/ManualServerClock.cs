namespace Ludo.Server.Time;

/// <summary>A clock that moves only when told to; safe to read from any thread.</summary>
public sealed class ManualServerClock(DateTimeOffset start) : IServerClock
{
    private long ticks = start.UtcTicks;

    public ManualServerClock() : this(new DateTimeOffset(2026, 1, 1, 6, 0, 0, TimeSpan.Zero))
    {
    }

    public DateTimeOffset UtcNow => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    public void Set(DateTimeOffset now) => Interlocked.Exchange(ref ticks, now.UtcTicks);
}
