using System.Numerics;

namespace Ludo.Platform.Graphics;

/// <summary>
/// What the scene needs to draw itself. Coordinates are local to the current transform
/// (canvas units, y down); the host maps the canvas onto its window.
/// </summary>
public interface IRenderer
{
    /// <summary>Multiplies the current transform by <paramref name="transform"/> until the matching pop.</summary>
    void PushTransform(in Matrix3x2 transform);

    void PopTransform();

    /// <summary>Limits drawing to a rectangle in canvas coordinates (nested clips intersect).</summary>
    void PushClip(RectF canvasRect);

    void PopClip();

    void FillRect(RectF rect, Rgba colour, float cornerRadius = 0);

    void StrokeRect(RectF rect, Rgba colour, float thickness, float cornerRadius = 0);

    void FillCircle(Vector2 centre, float radius, Rgba colour);

    /// <summary>A ring sector; angles in degrees, 0 at the top, clockwise.</summary>
    void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Rgba colour);

    void DrawSprite(Sprite sprite, RectF dest, Rgba tint);

    /// <summary>A sprite revealed clockwise from the top by <paramref name="fill"/> (0..1), as a radial timer.</summary>
    void DrawSpriteRadial(Sprite sprite, RectF dest, Rgba tint, float fill);

    /// <summary>One line of text with its top-left at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, in TextStyle style);

    /// <summary>Width and line height of one line of text.</summary>
    Vector2 MeasureText(string text, in TextStyle style);
}
