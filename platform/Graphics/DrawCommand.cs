using System.Numerics;

namespace Ludo.Platform.Graphics;

/// <summary>One recorded renderer call with its arguments, comparable with the same call of another frame.</summary>
internal readonly struct DrawCommand : IEquatable<DrawCommand>
{
    public DrawCommandKind Kind { get; init; }

    public Matrix3x2 Transform { get; init; }

    public RectF Rect { get; init; }

    public Rgba Colour { get; init; }

    public Vector2 Point { get; init; }

    public float A { get; init; }

    public float B { get; init; }

    public float C { get; init; }

    public float D { get; init; }

    public string? Text { get; init; }

    public TextStyle Style { get; init; }

    public Sprite? Sprite { get; init; }

    /// <summary>The picture's version when it was drawn, so new pixels in the same picture count as a change.</summary>
    public int PictureVersion { get; init; }

    public bool Equals(DrawCommand other) =>
        Kind == other.Kind
        && Transform.Equals(other.Transform)
        && Rect.Equals(other.Rect)
        && Colour.Equals(other.Colour)
        && Point.Equals(other.Point)
        && A.Equals(other.A) && B.Equals(other.B) && C.Equals(other.C) && D.Equals(other.D)
        && string.Equals(Text, other.Text, StringComparison.Ordinal)
        && Style.Equals(other.Style)
        && SameSprite(other);

    public override bool Equals(object? obj) => obj is DrawCommand other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Rect, Point, Text);

    // A sprite rebuilt every frame over the same picture region draws the same pixels.
    private bool SameSprite(DrawCommand other)
    {
        if (Sprite is null || other.Sprite is null)
            return Sprite is null && other.Sprite is null;
        return PictureVersion == other.PictureVersion
            && (ReferenceEquals(Sprite, other.Sprite)
                || (ReferenceEquals(Sprite.Picture, other.Sprite.Picture) && Sprite.Source.Equals(other.Sprite.Source) && Sprite.Pivot.Equals(other.Sprite.Pivot)));
    }
}
