/*
 * Checks how a 720 × 1280 canvas is fitted into windows of other shapes, and how points are
 * converted between the two. Fit yields one scale for both axes and an offset that centres the
 * canvas.
 */
using System.Numerics;
using Ludo.Platform.Raylib;

namespace Ludo.Tests.Platform;

public sealed class LetterboxTests
{
    private static readonly Vector2 Canvas = new(720, 1280);

    /// <summary>
    /// For 1000 × 720 the height decides: 720 / 1280 is 0.5625, the canvas becomes 405 wide, and
    /// half of the remaining 595 is 297.5.
    /// </summary>
    [Theory]
    [InlineData(405, 720, 0.5625, 0, 0)]
    [InlineData(720, 1280, 1, 0, 0)]
    [InlineData(1000, 720, 0.5625, 297.5, 0)]
    [InlineData(720, 2000, 1, 0, 360)]
    [InlineData(700, 700, 0.546875, 153.125, 0)]
    public void Fit_KeepsTheAspectAndCentresTheCanvas(float w, float h, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(Canvas, new Vector2(w, h));
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(offsetX, box.Offset.X, 3);
        Assert.Equal(offsetY, box.Offset.Y, 3);
        Assert.True(box.Destination.Width <= w + 0.01f && box.Destination.Height <= h + 0.01f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(360, 640)]
    [InlineData(719, 1279)]
    public void ToCanvas_UndoesToWindow(float x, float y)
    {
        var box = Letterbox.Fit(Canvas, new Vector2(1000, 720));
        var back = box.ToCanvas(box.ToWindow(new Vector2(x, y)));
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.True(box.OnCanvas(box.ToWindow(new Vector2(x, y))));
    }

    /// <summary>
    /// In this window the canvas covers x 297.5 to 702.5, so both points lie on the side bars.
    /// </summary>
    [Theory]
    [InlineData(10, 300)]
    [InlineData(990, 300)]
    public void OnCanvas_IsFalseOnTheBars(float x, float y) =>
        Assert.False(Letterbox.Fit(Canvas, new Vector2(1000, 720)).OnCanvas(new Vector2(x, y)));

    [Fact]
    public void Fit_ZeroSizedWindow_StillMapsPoints()
    {
        // A scale of zero would make ToCanvas divide by zero, so the result only has to be finite.
        var box = Letterbox.Fit(Canvas, Vector2.Zero);
        Assert.True(float.IsFinite(box.ToCanvas(new Vector2(5, 5)).X));
    }
}
