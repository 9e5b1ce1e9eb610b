using Ludo.Platform.Scene;

namespace Ludo.Client.Shell;

/// <summary>Where a widget stands in its parent, by its centre, and how big it is.</summary>
public readonly record struct Box(float X, float Y, float Width, float Height)
{
    /// <summary>A box centred across <paramref name="parent"/>'s width, its centre <paramref name="y"/> down from the top.</summary>
    public static Box Centred(Node parent, float y, float width, float height) => new(parent.Size.X / 2, y, width, height);
}
