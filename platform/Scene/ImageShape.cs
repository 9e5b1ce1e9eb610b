namespace Ludo.Platform.Scene;

/// <summary>What an image without a sprite draws in its colour.</summary>
public enum ImageShape
{
    Rect,
    Circle,
    Ring,
}
