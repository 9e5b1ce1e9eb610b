namespace Ludo.Platform.Timing;

/// <summary>The local date and time; a seam so that tests can move it.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}
