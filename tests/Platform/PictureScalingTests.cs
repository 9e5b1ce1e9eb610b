/*
 * Checks cropping and masking on pictures whose right result is easy to tell. The crop tests paint
 * green where pixels must survive and red where they must go, while the ellipse test measures each
 * pixel against the ideal outline. Pixels are stored row by row as four bytes, so pixel (x, y)
 * starts at (y * width + x) * 4 and its alpha is the fourth byte.
 */
using Ludo.Platform.Graphics;
using Ludo.Platform.Images;

namespace Ludo.Tests.Platform;

public sealed class PictureScalingTests
{
    private static readonly Rgba Red = new(255, 0, 0);
    private static readonly Rgba Green = new(0, 200, 0);

    /// <summary>
    /// A wide and a tall picture are shrunk, and a square one is enlarged from 30 to 64.
    /// </summary>
    [Theory]
    [InlineData(40, 20, 10)]
    [InlineData(20, 40, 10)]
    [InlineData(30, 30, 64)]
    public void CropSquare_KeepsTheMiddleSquareAtTheAskedSize(int width, int height, int side)
    {
        // Green in the middle square, red in the bands a centred crop cuts away.
        var edge = Math.Min(width, height);
        // For 40 × 20 the edge is 20 and left is 10, so columns 10 to 29 are green and ten on each
        // side are red.
        var left = (width - edge) / 2;
        var top = (height - edge) / 2;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var inside = x >= left && x < left + edge && y >= top && y < top + edge;
                var c = inside ? Green : Red;
                var o = (y * width + x) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (c.R, c.G, c.B, 255);
            }
        }

        var square = PictureScaling.CropSquare(new Picture(width, height, rgba), side);

        Assert.Equal((side, side), (square.Width, square.Height));
        // The slack of 8 allows for rounding while resampling; red leaking in from the bands would
        // raise the first channel beyond it.
        for (var i = 0; i < square.Rgba.Length; i += 4)
            Assert.True(square.Rgba[i] < 8 && Math.Abs(square.Rgba[i + 1] - 200) < 8 && square.Rgba[i + 3] == 255, $"pixel {i / 4} is not the middle's green");
    }

    [Theory]
    [InlineData(64, 64, 255)]
    [InlineData(64, 64, 128)]
    [InlineData(61, 61, 255)]
    [InlineData(80, 40, 255)]
    [InlineData(33, 90, 200)]
    public void MaskEllipse_ClearsOutsideTheInscribedEllipse_KeepsInside_AndSoftensOnlyItsEdge(int width, int height, byte opacity)
    {
        var source = Picture.Solid(width, height, new Rgba(10, 200, 30, opacity));

        var round = PictureScaling.MaskEllipse(source);

        // The corner of the source is still opaque as before, so the mask was applied to a copy.
        Assert.Equal(opacity, source.Rgba[3]);
        // Halves are kept as fractions: a width of 61 has its centre at 30.5, which is the middle
        // of pixel 30.
        var (a, b) = (width / 2.0, height / 2.0);
        var softened = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                Assert.Equal((10, 200, 30), (round.Rgba[o], round.Rgba[o + 1], round.Rgba[o + 2]));
                // How far the pixel's middle lies from the outline, in pixels of the shorter half-axis; positive inside.
                var inside = (1 - Math.Sqrt(Math.Pow((x + 0.5 - a) / a, 2) + Math.Pow((y + 0.5 - b) / b, 2))) * Math.Min(a, b);
                var alpha = round.Rgba[o + 3];
                // Within one pixel of the outline no exact alpha is demanded; partly clear pixels
                // are only counted.
                if (inside >= 1)
                    Assert.Equal(opacity, alpha);
                else if (inside <= -1)
                    Assert.Equal(0, alpha);
                else if (alpha > 0 && alpha < opacity)
                    softened++;
            }
        }
        Assert.Equal(0, round.Rgba[3]);
        Assert.Equal(0, round.Rgba[^1]);
        Assert.Equal(opacity, round.Rgba[(height / 2 * width + width / 2) * 4 + 3]);
        // For 64 × 64 this allows 64 to 512 softened pixels: fewer would mean a hard edge, more a
        // blur that spreads too far.
        Assert.InRange(softened, Math.Min(width, height), 4 * (width + height));
    }

    [Theory]
    [InlineData(80, 40)]
    [InlineData(40, 81)]
    public void MaskCircle_RoundsTheMiddleSquareOfAnyPicture(int width, int height)
    {
        // Green in the middle square, red in the bands beside it.
        var edge = Math.Min(width, height);
        // For 40 × 81 the spare 41 rows do not halve evenly; top becomes 20, and the odd row is
        // left at the bottom.
        var (left, top) = ((width - edge) / 2, (height - edge) / 2);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var (x, y) = (i % width, i / width);
            var c = x >= left && x < left + edge && y >= top && y < top + edge ? Green : Red;
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (c.R, c.G, c.B, 255);
        }

        var round = PictureScaling.MaskCircle(new Picture(width, height, rgba));

        Assert.Equal((edge, edge), (round.Width, round.Height));
        // The alphas are those of the corner, the centre, and the second and second-last pixels of
        // the middle row, which shows that the circle reaches both sides.
        Assert.Equal((0, 255, 255, 255), (round.Rgba[3], round.Rgba[(edge / 2 * edge + edge / 2) * 4 + 3], round.Rgba[(edge / 2 * edge + 1) * 4 + 3], round.Rgba[(edge / 2 * edge + edge - 2) * 4 + 3]));
        // Green has no red at all, so a visible pixel with any red must come from a band.
        for (var i = 0; i < round.Rgba.Length; i += 4)
            Assert.True(round.Rgba[i + 3] == 0 || round.Rgba[i] == 0, $"pixel {i / 4} is from a band beside the middle");
    }
}
