using System.Numerics;
using Ludo.Platform.Graphics;

namespace Ludo.Platform.Raylib;

/// <summary>
/// Where the canvas sits in a window of another shape: scaled to fit whole, aspect kept, centred,
/// with bars on the two sides that are left over. Maps points both ways.
/// </summary>
public readonly record struct Letterbox(Vector2 Canvas, Vector2 Window, float Scale, Vector2 Offset)
{
    public static Letterbox Fit(Vector2 canvas, Vector2 window)
    {
        if (canvas.X <= 0 || canvas.Y <= 0)
            throw new ArgumentOutOfRangeException(nameof(canvas), "The canvas needs a positive size.");
        var w = Math.Max(window.X, 1);
        var h = Math.Max(window.Y, 1);
        var scale = Math.Min(w / canvas.X, h / canvas.Y);
        var offset = new Vector2((w - canvas.X * scale) / 2, (h - canvas.Y * scale) / 2);
        return new Letterbox(canvas, new Vector2(w, h), scale, offset);
    }

    /// <summary>The canvas's rectangle in window coordinates.</summary>
    public RectF Destination => new(Offset.X, Offset.Y, Canvas.X * Scale, Canvas.Y * Scale);

    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - Offset) / Scale;

    public Vector2 ToWindow(Vector2 canvasPoint) => canvasPoint * Scale + Offset;

    /// <summary>Whether a window point falls on the canvas rather than on a bar.</summary>
    public bool OnCanvas(Vector2 windowPoint)
    {
        var p = ToCanvas(windowPoint);
        return p.X >= 0 && p.Y >= 0 && p.X < Canvas.X && p.Y < Canvas.Y;
    }
}
