namespace Ludo.Platform.Timing;

/// <summary>A wall clock that follows a frame clock's real time from a fixed origin, for headless runs on a manual clock.</summary>
public sealed class FrameWallClock(FrameClock clock, DateTime origin) : IWallClock
{
    public DateTime Now => origin.AddSeconds(clock.RealTime);
}
