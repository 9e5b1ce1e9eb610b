using System.Numerics;

namespace Ludo.Platform.Graphics;

/// <summary>
/// Where two recorded frames can differ on the canvas: the union of the footprints, in both frames, of every draw
/// call that changed and of everything drawn under a transform that changed. Repainting that region alone (the
/// whole new frame replayed under a scissor, the rest of the canvas left as it was) gives the same canvas as
/// repainting all of it, so a spinner turning on a still screen costs its own square, not the screen. Frames whose
/// calls differ in number, in kind or in a clip get no region: only a full repaint is safe for them. The stacks are
/// kept between calls, so a frame allocates nothing once they have grown.
/// </summary>
public sealed class DrawListDiff
{
    /// <summary>Canvas units added round each footprint, for anti-aliased edges and the scissor's rounding.</summary>
    public const float Margin = 3;

    private readonly List<Matrix3x2> nextStack = [];
    private readonly List<Matrix3x2> previousStack = [];
    private readonly List<bool> changedStack = [];

    /// <summary>
    /// False when the frames differ in structure; otherwise true with the canvas region that can differ (of no area
    /// when nothing drawn differs).
    /// </summary>
    public bool TryFind(DrawList next, DrawList previous, IRenderer measurer, out RectF region)
    {
        region = default;
        var a = next.Commands;
        var b = previous.Commands;
        if (a.Length != b.Length)
            return false;
        nextStack.Clear();
        previousStack.Clear();
        changedStack.Clear();
        var nextTransform = Matrix3x2.Identity;
        var previousTransform = Matrix3x2.Identity;
        var changedScopes = 0;
        var bounds = new Bounds();
        for (var i = 0; i < a.Length; i++)
        {
            ref readonly var n = ref a[i];
            ref readonly var p = ref b[i];
            if (n.Kind != p.Kind)
                return false;
            switch (n.Kind)
            {
                case DrawCommandKind.PushTransform:
                    nextStack.Add(nextTransform);
                    previousStack.Add(previousTransform);
                    nextTransform = n.Transform * nextTransform;
                    previousTransform = p.Transform * previousTransform;
                    var changed = !n.Transform.Equals(p.Transform);
                    changedStack.Add(changed);
                    if (changed)
                        changedScopes++;
                    break;
                case DrawCommandKind.PopTransform:
                    // A pop with nothing pushed is ignored by the renderer too.
                    if (nextStack.Count == 0)
                        break;
                    nextTransform = nextStack[^1];
                    previousTransform = previousStack[^1];
                    nextStack.RemoveAt(nextStack.Count - 1);
                    previousStack.RemoveAt(previousStack.Count - 1);
                    if (changedStack[^1])
                        changedScopes--;
                    changedStack.RemoveAt(changedStack.Count - 1);
                    break;
                case DrawCommandKind.PushClip:
                case DrawCommandKind.PopClip:
                    if (!n.Equals(p))
                        return false;
                    break;
                default:
                    if (changedScopes > 0 || !n.Equals(p))
                    {
                        bounds.Add(Footprint(n, nextTransform, measurer));
                        bounds.Add(Footprint(p, previousTransform, measurer));
                    }
                    break;
            }
        }
        if (!bounds.Any)
            return true;
        region = bounds.ToRect(Margin);
        return float.IsFinite(region.X) && float.IsFinite(region.Y) && float.IsFinite(region.Width) && float.IsFinite(region.Height);
    }

    // The canvas box a draw call can touch: its local box under the transform in force.
    private static RectF Footprint(in DrawCommand c, in Matrix3x2 transform, IRenderer measurer)
    {
        var local = c.Kind switch
        {
            DrawCommandKind.StrokeRect => new RectF(c.Rect.X - c.A, c.Rect.Y - c.A, c.Rect.Width + 2 * c.A, c.Rect.Height + 2 * c.A),
            DrawCommandKind.FillCircle => new RectF(c.Point.X - c.A, c.Point.Y - c.A, 2 * c.A, 2 * c.A),
            DrawCommandKind.FillRing => new RectF(c.Point.X - c.B, c.Point.Y - c.B, 2 * c.B, 2 * c.B),
            DrawCommandKind.DrawText => TextBox(c, measurer),
            _ => c.Rect,
        };
        var bounds = new Bounds();
        bounds.Add(Vector2.Transform(new Vector2(local.X, local.Y), transform));
        bounds.Add(Vector2.Transform(new Vector2(local.Right, local.Y), transform));
        bounds.Add(Vector2.Transform(new Vector2(local.X, local.Bottom), transform));
        bounds.Add(Vector2.Transform(new Vector2(local.Right, local.Bottom), transform));
        return bounds.ToRect(0);
    }

    // Glyphs may reach a little past the measured line box (overhangs, faux bold): a quarter of the size each way.
    private static RectF TextBox(in DrawCommand c, IRenderer measurer)
    {
        if (string.IsNullOrEmpty(c.Text))
            return new RectF(c.Point.X, c.Point.Y, 0, 0);
        var size = measurer.MeasureText(c.Text, c.Style);
        var pad = Math.Abs(c.Style.Size) / 4;
        return new RectF(c.Point.X - pad, c.Point.Y - pad, size.X + 2 * pad, size.Y + 2 * pad);
    }

    /// <summary>A growing axis-aligned box.</summary>
    private struct Bounds
    {
        private float left;
        private float top;
        private float right;
        private float bottom;

        public bool Any { get; private set; }

        public void Add(Vector2 p) => Add(new RectF(p.X, p.Y, 0, 0));

        public void Add(RectF r)
        {
            var x0 = Math.Min(r.X, r.Right);
            var x1 = Math.Max(r.X, r.Right);
            var y0 = Math.Min(r.Y, r.Bottom);
            var y1 = Math.Max(r.Y, r.Bottom);
            if (!Any)
            {
                (left, top, right, bottom) = (x0, y0, x1, y1);
                Any = true;
                return;
            }
            left = Math.Min(left, x0);
            top = Math.Min(top, y0);
            right = Math.Max(right, x1);
            bottom = Math.Max(bottom, y1);
        }

        public readonly RectF ToRect(float margin) => new(left - margin, top - margin, right - left + 2 * margin, bottom - top + 2 * margin);
    }
}
