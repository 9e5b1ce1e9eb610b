namespace Ludo.Platform.Scene;

/// <summary>The visible effect an animator flag drives while it is on.</summary>
public enum AnimatorEffect
{
    /// <summary>Grows and shrinks gently, as a call to action.</summary>
    Pulse,

    /// <summary>Slides up into place from below.</summary>
    SlideUp,

    /// <summary>Slides down into place from above.</summary>
    SlideDown,

    /// <summary>Fades in.</summary>
    FadeIn,

    /// <summary>Shakes from side to side.</summary>
    Shake,

    /// <summary>Bobs up and down.</summary>
    Bounce,
}
