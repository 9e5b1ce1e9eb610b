/*
 * Turns each renderer call into a DrawCommand value and appends it to one list, whose order is the
 * drawing order. A host clears the list, lets the scene draw into it, then compares it with
 * another frame's list through SameAs or passes it to Replay. Comparison is command by command, so
 * the same picture drawn in another order counts as different. Pushes and pops are stored as they
 * come, without checking that they balance.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Ludo.Platform.Graphics;

/// <summary>
/// Records a frame's renderer calls instead of drawing them, so a host can tell whether the frame would
/// look the same as the last one it drew and skip drawing it. Measuring goes to the real renderer.
/// Recording allocates nothing once the list has grown to the scene's size.
/// </summary>
public sealed class DrawList(IRenderer measurer) : IRenderer
{
    /// <summary>
    /// Clearing keeps the list's capacity, which is why later frames of similar size need no new
    /// storage.
    /// </summary>
    private readonly List<DrawCommand> commands = [];

    public int Count => commands.Count;

    public void Clear() => commands.Clear();

    /// <summary>Whether replaying this list draws exactly what replaying <paramref name="other"/> does.</summary>
    public bool SameAs(DrawList other) =>
        CollectionsMarshal.AsSpan(commands).SequenceEqual(CollectionsMarshal.AsSpan(other.commands));

    /// <summary>Makes the recorded calls on <paramref name="target"/>, in order.</summary>
    public void Replay(IRenderer target)
    {
        // The span looks straight into the list's storage and the ref avoids copying a large
        // struct per command. Nothing may be recorded or cleared during the loop, so the target
        // must not be this same list.
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(commands))
        {
            // A to D mean something different for each kind, so every case must unpack them just
            // as the matching recording method packed them. A new kind needs both halves, because
            // an unknown one is skipped silently here.
            switch (c.Kind)
            {
                case DrawCommandKind.PushTransform:
                    target.PushTransform(c.Transform);
                    break;
                case DrawCommandKind.PopTransform:
                    target.PopTransform();
                    break;
                case DrawCommandKind.PushClip:
                    target.PushClip(c.Rect);
                    break;
                case DrawCommandKind.PopClip:
                    target.PopClip();
                    break;
                case DrawCommandKind.FillRect:
                    target.FillRect(c.Rect, c.Colour, c.A);
                    break;
                case DrawCommandKind.StrokeRect:
                    // A is the thickness here and B the corner radius, while FillRect keeps its
                    // corner radius in A.
                    target.StrokeRect(c.Rect, c.Colour, c.A, c.B);
                    break;
                case DrawCommandKind.FillCircle:
                    target.FillCircle(c.Point, c.A, c.Colour);
                    break;
                case DrawCommandKind.FillRing:
                    target.FillRing(c.Point, c.A, c.B, c.C, c.D, c.Colour);
                    break;
                case DrawCommandKind.DrawSprite:
                    // Sprite is non-null for this kind, as the recording method has already read
                    // its Picture.
                    target.DrawSprite(c.Sprite!, c.Rect, c.Colour);
                    break;
                case DrawCommandKind.DrawSpriteRadial:
                    target.DrawSpriteRadial(c.Sprite!, c.Rect, c.Colour, c.A);
                    break;
                case DrawCommandKind.DrawText:
                    target.DrawText(c.Text!, c.Point, c.Style);
                    break;
            }
        }
    }

    /// <summary>
    /// A view of the live list, valid only until the next recorded call or Clear.
    /// </summary>
    internal ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(commands);

    /// <summary>
    /// Fields a kind does not use stay at their defaults, so they compare equal and cannot make two
    /// frames differ.
    /// </summary>
    public void PushTransform(in Matrix3x2 transform) =>
        commands.Add(new DrawCommand { Kind = DrawCommandKind.PushTransform, Transform = transform });

    public void PopTransform() => commands.Add(new DrawCommand { Kind = DrawCommandKind.PopTransform });

    public void PushClip(RectF canvasRect) => commands.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Rect = canvasRect });

    public void PopClip() => commands.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });

    public void FillRect(RectF rect, Rgba colour, float cornerRadius = 0) =>
        commands.Add(new DrawCommand { Kind = DrawCommandKind.FillRect, Rect = rect, Colour = colour, A = cornerRadius });

    public void StrokeRect(RectF rect, Rgba colour, float thickness, float cornerRadius = 0) =>
        commands.Add(new DrawCommand { Kind = DrawCommandKind.StrokeRect, Rect = rect, Colour = colour, A = thickness, B = cornerRadius });

    public void FillCircle(Vector2 centre, float radius, Rgba colour) =>
        commands.Add(new DrawCommand { Kind = DrawCommandKind.FillCircle, Point = centre, A = radius, Colour = colour });

    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, float startDegrees, float sweepDegrees, Rgba colour) =>
        commands.Add(new DrawCommand
        {
            Kind = DrawCommandKind.FillRing,
            Point = centre,
            A = innerRadius,
            B = outerRadius,
            C = startDegrees,
            D = sweepDegrees,
            Colour = colour,
        });

    /// <summary>
    /// The version is copied at recording time. If the pixels change from version 3 to 4 between
    /// two frames, the commands differ even though sprite, place and tint are the same. Replay does
    /// not use the version and draws whatever the picture holds by then.
    /// </summary>
    public void DrawSprite(Sprite sprite, RectF dest, Rgba tint) =>
        commands.Add(new DrawCommand
        {
            Kind = DrawCommandKind.DrawSprite,
            Sprite = sprite,
            PictureVersion = sprite.Picture.Version,
            Rect = dest,
            Colour = tint,
        });

    public void DrawSpriteRadial(Sprite sprite, RectF dest, Rgba tint, float fill) =>
        commands.Add(new DrawCommand
        {
            Kind = DrawCommandKind.DrawSpriteRadial,
            Sprite = sprite,
            PictureVersion = sprite.Picture.Version,
            Rect = dest,
            Colour = tint,
            A = fill,
        });

    public void DrawText(string text, Vector2 position, in TextStyle style) =>
        commands.Add(new DrawCommand { Kind = DrawCommandKind.DrawText, Text = text, Point = position, Style = style });

    /// <summary>
    /// Answered at once and not recorded, since layout needs the size while the frame is still
    /// being recorded.
    /// </summary>
    public Vector2 MeasureText(string text, in TextStyle style) => measurer.MeasureText(text, style);
}
