using System.Numerics;
using Ludo.Platform.Graphics;

namespace Ludo.Client.Match;

/// <summary>
/// The seats' own marks, drawn beside their colours so no seat depends on colour alone:
/// seat 0 a dot, seat 1 a ring, seat 2 a bar, seat 3 a star.
/// </summary>
public static class TokenArt
{
    public static void DrawMark(IRenderer r, int seat, Vector2 c, float size, Rgba colour)
    {
        switch (seat)
        {
            case 0:
                r.FillCircle(c, size, colour);
                break;
            case 1:
                r.FillRing(c, size * 0.55f, size, 0, 360, colour);
                break;
            case 2:
                r.FillRect(new RectF(c.X - size * 1.1f, c.Y - size * 0.35f, size * 2.2f, size * 0.7f), colour, size * 0.3f);
                break;
            default:
                DrawStar(r, c, size * 1.15f, colour);
                break;
        }
    }

    /// <summary>An eight-pointed star of four crossed bars.</summary>
    public static void DrawStar(IRenderer r, Vector2 c, float size, Rgba colour)
    {
        for (var i = 0; i < 4; i++)
        {
            r.PushTransform(Matrix3x2.CreateRotation(MathF.PI / 4 * i, c));
            r.FillRect(new RectF(c.X - size, c.Y - size * 0.16f, size * 2, size * 0.32f), colour, size * 0.16f);
            r.PopTransform();
        }
        r.FillCircle(c, size * 0.3f, colour);
    }
}
