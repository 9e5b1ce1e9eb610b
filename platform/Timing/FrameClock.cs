namespace Ludo.Platform.Timing;

/// <summary>
/// The one clock of the frame loop: frame time, game time (scaled) and real time (unscaled).
/// The host advances it once per frame; tests advance it by hand.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Longest frame counted, so a stall (debugger, suspended laptop) does not jump animations.</summary>
    public const double MaxFrameTime = 0.25;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double GameTime { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames begun since start.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor of game time to real time; 0 pauses game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Begins a new frame that lasted <paramref name="realSeconds"/>.</summary>
    public void Advance(double realSeconds)
    {
        if (double.IsNaN(realSeconds) || realSeconds < 0)
            realSeconds = 0;
        var real = Math.Min(realSeconds, MaxFrameTime);
        UnscaledDeltaTime = (float)real;
        DeltaTime = (float)(real * TimeScale);
        RealTime += real;
        GameTime += real * TimeScale;
        FrameCount++;
    }
}
