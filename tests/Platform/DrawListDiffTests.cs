/*
 * Records small frames into draw lists and checks the rectangle that DrawListDiff finds between
 * two of them. Frame builds a picture in which one thing at a time can vary, and Region runs the
 * comparison. The outcomes to tell apart are an empty rectangle for equal frames, a padded box
 * around the calls that changed, and null when the lists cannot be matched and everything must be
 * repainted.
 */
using System.Numerics;
using Ludo.Platform.Graphics;

namespace Ludo.Tests.Platform;

/// <summary>Where two recorded frames can differ, worked out by hand for each case.</summary>
public class DrawListDiffTests
{
    private static readonly Rgba Grey = new(40, 40, 40);
    private static readonly Rgba Gold = new(230, 180, 40);
    /// <summary>
    /// The found box is grown by this on all four sides, so expected corners move by -M and sizes
    /// grow by 2 * M.
    /// </summary>
    private const float M = DrawListDiff.Margin;

    // A still background and label, then a ring turned about (360, 640) by the given angle, then a footer.
    private static DrawList Frame(float degrees, Rgba footer, string label = "Balance 100", float ringOuter = 60)
    {
        var list = new DrawList(new NullRenderer());
        list.FillRect(new RectF(0, 0, 720, 1280), Grey);
        list.DrawText(label, new Vector2(100, 100), new TextStyle(30, Rgba.White));
        // The turn is about the ring's own centre, so the ring stays in place and only its box
        // changes.
        list.PushTransform(Matrix3x2.CreateRotation(degrees * MathF.PI / 180, new Vector2(360, 640)));
        list.FillRing(new Vector2(360, 640), 40, ringOuter, 0, 270, Gold);
        list.PopTransform();
        list.FillRect(new RectF(0, 1200, 720, 80), footer);
        return list;
    }

    /// <summary>
    /// Null means that TryFind gave up; a rectangle without area means that it succeeded and found
    /// no change.
    /// </summary>
    private static RectF? Region(DrawList next, DrawList previous) =>
        new DrawListDiff().TryFind(next, previous, new NullRenderer(), out var r) ? r : null;

    [Fact]
    public void SameFrame_HasNoRegion()
    {
        var r = Region(Frame(10, Gold), Frame(10, Gold));
        Assert.NotNull(r);
        Assert.Equal(0, r.Value.Width * r.Value.Height);
    }

    /// <summary>
    /// The ring's ink never leaves a radius of 60, yet 45° is expected to reach 84.853, because the
    /// corners of its upright box are turned and not its outline. A turn of 90° maps that square
    /// onto itself, so the box stays 120 wide.
    /// </summary>
    [Theory]
    // The ring's box (300..420 each way) turned by 45° reaches 60·√2 ≈ 84.85 from the centre; unturned, 60.
    [InlineData(0, 45, 360 - 84.853f, 640 - 84.853f, 2 * 84.853f, 2 * 84.853f)]
    [InlineData(0, 90, 300, 580, 120, 120)]
    [InlineData(-30, -30, 0, 0, 0, 0)]
    public void TurnedRing_GivesTheBoxOfBothPlacings(float before, float after, float x, float y, float w, float h)
    {
        var r = Region(Frame(after, Gold), Frame(before, Gold))!.Value;
        if (w == 0)
        {
            Assert.Equal(0, r.Width * r.Height);
            return;
        }
        Assert.Equal(x - M, r.X, 2);
        Assert.Equal(y - M, r.Y, 2);
        Assert.Equal(w + 2 * M, r.Width, 2);
        Assert.Equal(h + 2 * M, r.Height, 2);
    }

    [Fact]
    public void ChangedColourOfOneCall_GivesItsBoxOnly()
    {
        var r = Region(Frame(0, Rgba.White), Frame(0, Gold))!.Value;
        Assert.Equal(new RectF(0 - M, 1200 - M, 720 + 2 * M, 80 + 2 * M), r);
    }

    [Fact]
    public void RingGrown_GivesTheLargerBox()
    {
        // An outer radius of 70 gives a box from 290 to 430 across, which already contains the old
        // one from 300 to 420.
        var r = Region(Frame(0, Gold, ringOuter: 70), Frame(0, Gold))!.Value;
        Assert.Equal(new RectF(290 - M, 570 - M, 140 + 2 * M, 140 + 2 * M), r);
    }

    [Fact]
    public void ChangedText_GivesItsMeasuredLineWithRoomForOverhangs()
    {
        // NullRenderer measures 0.55 of the size per character and 1.2 of it per line; a quarter of the size each way.
        var r = Region(Frame(0, Gold, label: "Balance 1000"), Frame(0, Gold))!.Value;
        var pad = 30 / 4f;
        Assert.Equal(100 - pad - M, r.X, 2);
        Assert.Equal(100 - pad - M, r.Y, 2);
        // Twelve characters at 16.5 each make 198. Both labels start at x 100, so this box also
        // covers the older label of eleven characters, 181.5 wide.
        Assert.Equal(12 * 30 * 0.55f + 2 * pad + 2 * M, r.Width, 2);
        Assert.Equal(30 * 1.2f + 2 * pad + 2 * M, r.Height, 2);
    }

    [Fact]
    public void CallAddedOrOfAnotherKind_OrAChangedClip_AsksForAWholeRepaint()
    {
        var longer = Frame(0, Gold);
        longer.FillCircle(new Vector2(10, 10), 5, Gold);
        Assert.Null(Region(longer, Frame(0, Gold)));

        // Both shapes fill the same box from (5, 5) to (15, 15), so only the kind of call can
        // cause the refusal.
        var circle = new DrawList(new NullRenderer());
        circle.FillCircle(new Vector2(10, 10), 5, Gold);
        var rect = new DrawList(new NullRenderer());
        rect.FillRect(new RectF(5, 5, 10, 10), Gold);
        Assert.Null(Region(circle, rect));

        // The fill is the same for any width; only the clip around it differs.
        DrawList Clipped(float width)
        {
            var list = new DrawList(new NullRenderer());
            list.PushClip(new RectF(0, 0, width, 100));
            list.FillRect(new RectF(0, 0, 720, 100), Gold);
            list.PopClip();
            return list;
        }
        Assert.Null(Region(Clipped(300), Clipped(400)));
        // Equal clips still give a region, so it is the change that forces a repaint and not the
        // clip itself.
        Assert.NotNull(Region(Clipped(300), Clipped(300)));
    }

    [Fact]
    public void NestedTransforms_AreComposed_AndAStrayPopChangesNothing()
    {
        DrawList Nested(float dx)
        {
            var list = new DrawList(new NullRenderer());
            // Nothing has been pushed yet, so this pop must neither throw nor upset the transforms
            // that follow.
            list.PopTransform();
            list.PushTransform(Matrix3x2.CreateTranslation(100, 0));
            list.PushTransform(Matrix3x2.CreateTranslation(dx, 50));
            list.FillRect(new RectF(0, 0, 10, 10), Gold);
            list.PopTransform();
            list.FillRect(new RectF(0, 0, 10, 10), Gold);
            list.PopTransform();
            return list;
        }
        // The inner square sits at (100 + dx, 50): once at dx 0, once at dx 20; the outer one is unchanged.
        var r = Region(Nested(20), Nested(0))!.Value;
        // The squares at x 100 to 110 and 120 to 130 join into one box 30 wide, with the gap
        // between them included.
        Assert.Equal(new RectF(100 - M, 50 - M, 30 + 2 * M, 10 + 2 * M), r);
    }
}
