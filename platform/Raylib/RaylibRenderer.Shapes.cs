using System.Numerics;
using Ludo.Platform.Graphics;
using Raylib_cs;

namespace Ludo.Platform.Raylib;

public sealed partial class RaylibRenderer
{
    // Largest distance, in canvas pixels, between a true curve and its polygon.
    private const float CurveError = 0.3f;
    private const int MaxCornerSegments = 64;

    private readonly Vector2[] outer = new Vector2[4 * (MaxCornerSegments + 1)];
    private readonly Vector2[] inner = new Vector2[4 * (MaxCornerSegments + 1)];

    public void FillRect(RectF rect, Rgba colour, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || colour.A == 0)
            return;
        var radius = Math.Clamp(cornerRadius, 0, Math.Min(rect.Width, rect.Height) / 2);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        if (radius * currentScale < 0.5f)
        {
            Triangle(new Vector2(rect.X, rect.Y), new Vector2(rect.X, rect.Bottom), new Vector2(rect.Right, rect.Bottom));
            Triangle(new Vector2(rect.X, rect.Y), new Vector2(rect.Right, rect.Bottom), new Vector2(rect.Right, rect.Y));
        }
        else
        {
            var count = Outline(rect, radius, CornerSegments(radius), outer);
            var centre = rect.Center;
            for (var i = 0; i < count; i++)
                Triangle(centre, outer[i], outer[(i + 1) % count]);
        }
        Rlgl.End();
    }

    public void StrokeRect(RectF rect, Rgba colour, float thickness, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || colour.A == 0)
            return;
        var t = Math.Min(thickness, Math.Min(rect.Width, rect.Height) / 2);
        if (t <= 0)
            return;
        // The stroke lies inside the rectangle, so a border never grows a panel.
        var radius = Math.Clamp(cornerRadius, 0, Math.Min(rect.Width, rect.Height) / 2);
        var segments = radius * currentScale < 0.5f ? 0 : CornerSegments(radius);
        var count = Outline(rect, radius, segments, outer);
        Outline(rect.Inset(t), Math.Max(0, radius - t), segments, inner);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            Triangle(outer[i], outer[j], inner[i]);
            Triangle(inner[i], outer[j], inner[j]);
        }
        Rlgl.End();
    }

    public void FillCircle(Vector2 centre, float radius, Rgba colour)
    {
        if (radius <= 0 || colour.A == 0)
            return;
        var n = CircleSegments(radius);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        var previous = OnCircle(centre, radius, 0);
        for (var i = 1; i <= n; i++)
        {
            var next = OnCircle(centre, radius, MathF.Tau * i / n);
            Triangle(centre, previous, next);
            previous = next;
        }
        Rlgl.End();
    }

    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Rgba colour)
    {
        var sweep = Math.Clamp(sweepDegrees, -360f, 360f);
        if (outerRadius <= 0 || colour.A == 0 || MathF.Abs(sweep) < 0.01f || float.IsNaN(sweep))
            return;
        var ri = Math.Clamp(innerRadius, 0, outerRadius);
        var n = Math.Max(2, (int)MathF.Ceiling(CircleSegments(outerRadius) * MathF.Abs(sweep) / 360f));
        var start = startDegrees * MathF.PI / 180f;
        var step = sweep * MathF.PI / 180f / n;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        var o0 = OnCircle(centre, outerRadius, start);
        var i0 = OnCircle(centre, ri, start);
        for (var k = 1; k <= n; k++)
        {
            var a = start + step * k;
            var o1 = OnCircle(centre, outerRadius, a);
            if (ri <= 0)
                Triangle(centre, o0, o1);
            else
            {
                var i1 = OnCircle(centre, ri, a);
                Triangle(o0, o1, i0);
                Triangle(i0, o1, i1);
                i0 = i1;
            }
            o0 = o1;
        }
        Rlgl.End();
    }

    /// <summary>A point at <paramref name="angle"/> radians from the top, clockwise on the y-down canvas.</summary>
    private static Vector2 OnCircle(Vector2 centre, float radius, float angle) =>
        new(centre.X + radius * MathF.Sin(angle), centre.Y - radius * MathF.Cos(angle));

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    /// <summary>Segments of a whole circle of this local radius, enough to look round at its size on the canvas.</summary>
    private int CircleSegments(float radius)
    {
        var pixels = radius * currentScale;
        if (pixels <= CurveError * 2)
            return 8;
        var step = 2 * MathF.Acos(1 - CurveError / pixels);
        return Math.Clamp((int)MathF.Ceiling(MathF.Tau / step), 8, 4 * MaxCornerSegments);
    }

    private int CornerSegments(float radius) => Math.Clamp((CircleSegments(radius) + 3) / 4, 1, MaxCornerSegments);

    /// <summary>The outline of a rounded rectangle clockwise from its top-left arc, <paramref name="segments"/> steps a corner.</summary>
    private static int Outline(RectF r, float radius, int segments, Vector2[] into)
    {
        var n = 0;
        Corner(new Vector2(r.X + radius, r.Y + radius), MathF.PI);
        Corner(new Vector2(r.Right - radius, r.Y + radius), MathF.PI * 1.5f);
        Corner(new Vector2(r.Right - radius, r.Bottom - radius), 0);
        Corner(new Vector2(r.X + radius, r.Bottom - radius), MathF.PI * 0.5f);
        return n;

        void Corner(Vector2 centre, float from)
        {
            for (var i = 0; i <= segments; i++)
            {
                var a = from + (segments == 0 ? 0 : MathF.PI / 2 * i / segments);
                into[n++] = new Vector2(centre.X + radius * MathF.Cos(a), centre.Y + radius * MathF.Sin(a));
            }
        }
    }
}
