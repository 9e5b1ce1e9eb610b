namespace Ludo.Platform.Scene;

/// <summary>Where a drag of a node stands.</summary>
public enum DragPhase
{
    Began,
    Moved,
    Ended,
}
