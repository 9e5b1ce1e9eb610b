namespace Ludo.Platform.Timing;

/// <summary>A wall clock that moves only when told to; safe to read from any thread.</summary>
public sealed class ManualWallClock(DateTime start) : IWallClock
{
    private long ticks = start.Ticks;

    public ManualWallClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local))
    {
    }

    public DateTime Now => new(Interlocked.Read(ref ticks), DateTimeKind.Local);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    public void Set(DateTime now) => Interlocked.Exchange(ref ticks, now.Ticks);
}
