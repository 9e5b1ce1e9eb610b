namespace Ludo.Platform.Routines;

/// <summary>Yielded by a routine: resume after this frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static WaitEndOfFrame Instance { get; } = new();

    private WaitEndOfFrame()
    {
    }
}
