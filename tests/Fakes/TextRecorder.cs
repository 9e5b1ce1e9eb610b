/*
 * Records text draws as axis-aligned boxes in canvas coordinates, so a test can check where words
 * land without a window. PushTransform and PopTransform keep the current matrix, which DrawText
 * applies to each text's measured size. Shapes, sprites and clips leave no trace, so a text drawn
 * under a clip is recorded whole.
 */
using System.Numerics;
using Ludo.Platform.Graphics;

namespace Ludo.Tests.Fakes;

/// <summary>Draws nothing and keeps every text drawn, with the canvas box it covers; measures as the headless renderer does.</summary>
public sealed class TextRecorder : IRenderer
{
    private readonly NullRenderer measurer = new();
    private readonly Stack<Matrix3x2> transforms = new();
    private Matrix3x2 current = Matrix3x2.Identity;

    public List<(string Text, RectF Box)> Texts { get; } = [];

    public void PushTransform(in Matrix3x2 transform)
    {
        // The outer matrix is saved before the new one is put in front of it: with row vectors,
        // the inner transform applies first, then the outer.
        transforms.Push(current);
        current = transform * current;
    }

    public void PopTransform() => current = transforms.Count > 0 ? transforms.Pop() : Matrix3x2.Identity;

    public void PushClip(RectF canvasRect)
    {
    }

    public void PopClip()
    {
    }

    public void FillRect(RectF rect, Rgba colour, float cornerRadius = 0)
    {
    }

    public void StrokeRect(RectF rect, Rgba colour, float thickness, float cornerRadius = 0)
    {
    }

    public void FillCircle(Vector2 centre, float radius, Rgba colour)
    {
    }

    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Rgba colour)
    {
    }

    public void DrawSprite(Sprite sprite, RectF dest, Rgba tint)
    {
    }

    public void DrawSpriteRadial(Sprite sprite, RectF dest, Rgba tint, float fill)
    {
    }

    public void DrawText(string text, Vector2 position, in TextStyle style)
    {
        var size = MeasureText(text, style);
        // Under a scale of 2, position (10, 5) and size (30, 8) give corners (20, 10) and (80,
        // 26), kept as a 60 by 16 box. Min and Abs keep the size positive when a transform
        // mirrors.
        var a = Vector2.Transform(position, current);
        var b = Vector2.Transform(position + size, current);
        Texts.Add((text, new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y))));
    }

    public Vector2 MeasureText(string text, in TextStyle style) => measurer.MeasureText(text, style);
}
