namespace Ludo.Platform.Routines;

/// <summary>An action scheduled for later; cancel it before it runs and it never does.</summary>
public sealed class DelayedCall
{
    private readonly Routine routine;

    internal DelayedCall(Routine routine) => this.routine = routine;

    public bool IsPending => routine.IsRunning;

    public void Cancel() => routine.Stop();
}
