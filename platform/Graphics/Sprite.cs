using System.Numerics;

namespace Ludo.Platform.Graphics;

/// <summary>A region of a picture to draw, with the pivot the picture turns about (0..1, y down).</summary>
public sealed class Sprite(Picture picture, RectF source, Vector2 pivot)
{
    public Picture Picture { get; } = picture;

    public RectF Source { get; } = source;

    public Vector2 Pivot { get; } = pivot;

    /// <summary>The whole picture as a sprite.</summary>
    public static Sprite Create(Picture picture, Vector2? pivot = null) =>
        new(picture, new RectF(0, 0, picture.Width, picture.Height), pivot ?? new Vector2(0.5f, 0.5f));
}
