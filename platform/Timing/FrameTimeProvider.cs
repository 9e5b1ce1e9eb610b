namespace Ludo.Platform.Timing;

/// <summary>Wall time that follows a frame clock's real time from a fixed origin, for headless runs on a manual clock.</summary>
public sealed class FrameTimeProvider(FrameClock clock, DateTimeOffset origin) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => origin.ToUniversalTime().AddSeconds(clock.RealTime);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
