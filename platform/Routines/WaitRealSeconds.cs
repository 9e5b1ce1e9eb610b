namespace Ludo.Platform.Routines;

/// <summary>Yielded by a routine: resume once this many seconds of real time have passed, whatever the time scale.</summary>
public sealed class WaitRealSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
