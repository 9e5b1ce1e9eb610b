/*
 * Holds the rectangle arithmetic for drawing and hit tests as an immutable value.
 */
using System.Numerics;

namespace Ludo.Platform.Graphics;

/// <summary>An axis-aligned rectangle, top-left origin, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Left and top edges are inside, right and bottom outside, so touching rectangles never share
    /// a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;

    public RectF Inset(float by) => new(X + by, Y + by, Math.Max(0, Width - 2 * by), Math.Max(0, Height - 2 * by));

    public RectF Intersect(RectF other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var r = Math.Min(Right, other.Right);
        var b = Math.Min(Bottom, other.Bottom);
        // Spans 0 to 10 and 20 to 30 give x 20 and width 0, not -10.
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}
