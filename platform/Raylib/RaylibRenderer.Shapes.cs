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
        if (!painting)
        {
            if (inFrame)
                recorded.FillRect(rect, colour, cornerRadius);
            return;
        }
        if (rect.Width <= 0 || rect.Height <= 0 || colour.A == 0)
            return;
        var radius = Math.Clamp(cornerRadius, 0, Math.Min(rect.Width, rect.Height) / 2);
        BeginShape(colour);
        if (radius * currentScale < 0.5f)
            Quad(new Vector2(rect.X, rect.Y), new Vector2(rect.X, rect.Bottom), new Vector2(rect.Right, rect.Bottom), new Vector2(rect.Right, rect.Y));
        else
            Fan(rect.Center, outer, Outline(rect, radius, CornerSegments(radius), outer));
        Rlgl.End();
    }

    public void StrokeRect(RectF rect, Rgba colour, float thickness, float cornerRadius = 0)
    {
        if (!painting)
        {
            if (inFrame)
                recorded.StrokeRect(rect, colour, thickness, cornerRadius);
            return;
        }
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
        BeginShape(colour);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            Quad(outer[i], outer[j], inner[j], inner[i]);
        }
        Rlgl.End();
    }

    public void FillCircle(Vector2 centre, float radius, Rgba colour)
    {
        if (!painting)
        {
            if (inFrame)
                recorded.FillCircle(centre, radius, colour);
            return;
        }
        if (radius <= 0 || colour.A == 0)
            return;
        var n = Math.Min(CircleSegments(radius), outer.Length);
        for (var i = 0; i < n; i++)
            outer[i] = OnCircle(centre, radius, MathF.Tau * i / n);
        BeginShape(colour);
        Fan(centre, outer, n);
        Rlgl.End();
    }

    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Rgba colour)
    {
        if (!painting)
        {
            if (inFrame)
                recorded.FillRing(centre, innerRadius, outerRadius, startDegrees, sweepDegrees, colour);
            return;
        }
        var sweep = Math.Clamp(sweepDegrees, -360f, 360f);
        if (outerRadius <= 0 || colour.A == 0 || MathF.Abs(sweep) < 0.01f || float.IsNaN(sweep))
            return;
        var ri = Math.Clamp(innerRadius, 0, outerRadius);
        var n = Math.Max(2, (int)MathF.Ceiling(CircleSegments(outerRadius) * MathF.Abs(sweep) / 360f));
        var start = startDegrees * MathF.PI / 180f;
        var step = sweep * MathF.PI / 180f / n;
        BeginShape(colour);
        var o0 = OnCircle(centre, outerRadius, start);
        var i0 = OnCircle(centre, ri, start);
        for (var k = 1; k <= n; k++)
        {
            var a = start + step * k;
            var o1 = OnCircle(centre, outerRadius, a);
            if (ri <= 0)
                Quad(centre, o0, o1, o1);
            else
            {
                var i1 = OnCircle(centre, ri, a);
                Quad(o0, o1, i1, i0);
                i0 = i1;
            }
            o0 = o1;
        }
        Rlgl.End();
    }

    /// <summary>
    /// Starts a run of untextured shapes. They are quads on the shape texel (the font atlas's white block
    /// where there is one), so they batch with text instead of forcing a draw call at each change.
    /// </summary>
    private void BeginShape(Rgba colour)
    {
        Rlgl.SetTexture(shapeTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(shapeUv.X, shapeUv.Y);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(d.X, d.Y);
    }

    /// <summary>A closed fan about <paramref name="centre"/>; a quad holds two of its triangles (rlgl splits quads 0-1-2, 0-2-3).</summary>
    private static void Fan(Vector2 centre, Vector2[] points, int count)
    {
        for (var i = 0; i < count; i += 2)
        {
            var b = points[(i + 1) % count];
            var c = i + 1 < count ? points[(i + 2) % count] : b;
            Quad(centre, points[i], b, c);
        }
    }

    /// <summary>A point at <paramref name="angle"/> radians from the top, clockwise on the y-down canvas.</summary>
    private static Vector2 OnCircle(Vector2 centre, float radius, float angle) =>
        new(centre.X + radius * MathF.Sin(angle), centre.Y - radius * MathF.Cos(angle));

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
