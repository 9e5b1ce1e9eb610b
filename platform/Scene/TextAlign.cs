namespace Ludo.Platform.Scene;

/// <summary>Where lines of text sit inside their box.</summary>
public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
