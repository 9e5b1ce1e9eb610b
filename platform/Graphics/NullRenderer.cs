/*
 * Accepts the whole set of renderer calls without output, counting the drawing ones and giving
 * text a size worked out from its length alone.
 */
using System.Numerics;

namespace Ludo.Platform.Graphics;

/// <summary>Draws nothing and measures text by a fixed advance, so layout works the same without a window.</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>
    /// Grows over the object's whole life; transforms, clips and measuring do not count.
    /// </summary>
    public int DrawCalls { get; private set; }

    public void PushTransform(in Matrix3x2 transform)
    {
    }

    public void PopTransform()
    {
    }

    public void PushClip(RectF canvasRect)
    {
    }

    public void PopClip()
    {
    }

    public void FillRect(RectF rect, Rgba colour, float cornerRadius = 0) => DrawCalls++;

    public void StrokeRect(RectF rect, Rgba colour, float thickness, float cornerRadius = 0) => DrawCalls++;

    public void FillCircle(Vector2 centre, float radius, Rgba colour) => DrawCalls++;

    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Rgba colour) => DrawCalls++;

    public void DrawSprite(Sprite sprite, RectF dest, Rgba tint) => DrawCalls++;

    public void DrawSpriteRadial(Sprite sprite, RectF dest, Rgba tint, float fill) => DrawCalls++;

    public void DrawText(string text, Vector2 position, in TextStyle style) => DrawCalls++;

    /// <summary>
    /// Four characters at size 20 measure 4 * 20 * 0.55 = 44 wide and 24 high. Empty text has no
    /// width but keeps its line height.
    /// </summary>
    public Vector2 MeasureText(string text, in TextStyle style) => new(text.Length * style.Size * 0.55f, style.Size * 1.2f);
}
