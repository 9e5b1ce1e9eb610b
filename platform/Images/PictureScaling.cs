using Ludo.Platform.Graphics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

namespace Ludo.Platform.Images;

/// <summary>Crops, resizes and rounds pictures, as a chosen photo is cut to a square or round avatar before it is sent.</summary>
public static class PictureScaling
{
    /// <summary>The largest side <see cref="FitLonger(Picture, int)"/> makes: the bound pictures from outside have.</summary>
    public const int MaxSide = 4096;

    /// <summary>The largest centred square of <paramref name="source"/>, resized to <paramref name="side"/> × <paramref name="side"/>.</summary>
    public static Picture CropSquare(Picture source, int side) => FitLonger(MiddleSquare(source), side);

    /// <summary>A copy of the rectangle of <paramref name="source"/> at <paramref name="x"/>, <paramref name="y"/>; the whole picture when it is all of it.</summary>
    public static Picture Region(Picture source, int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width < 1 || height < 1 || x + width > source.Width || y + height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(width), "The region must lie inside the picture.");
        if (x == 0 && y == 0 && width == source.Width && height == source.Height)
            return source;
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
            Array.Copy(source.Rgba, ((y + row) * source.Width + x) * 4, rgba, row * width * 4, width * 4);
        return new Picture(width, height, rgba);
    }

    /// <summary>
    /// <paramref name="source"/> resized so its longer side is <paramref name="longer"/> and the other in proportion
    /// (at least a pixel); a square comes out <paramref name="longer"/> × <paramref name="longer"/>.
    /// </summary>
    public static Picture FitLonger(Picture source, int longer)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(longer, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(longer, MaxSide);
        var (width, height) = FitLonger(source.Width, source.Height, longer);
        using var image = Image.LoadPixelData<Rgba32>(PngCodec.Png, source.Rgba, source.Width, source.Height);
        image.Mutate(c => c.Resize(width, height));
        var rgba = new byte[width * height * 4];
        image.CopyPixelDataTo(rgba);
        return new Picture(width, height, rgba);
    }

    /// <summary>The size a <paramref name="width"/> × <paramref name="height"/> picture takes with its longer side at <paramref name="longer"/>.</summary>
    public static (int Width, int Height) FitLonger(int width, int height, int longer)
    {
        var shorter = (int)Math.Max(1, Math.Round((double)longer * Math.Min(width, height) / Math.Max(width, height)));
        return width >= height ? (longer, shorter) : (shorter, longer);
    }

    /// <summary>
    /// The largest centred square of <paramref name="source"/> with everything outside its inscribed circle
    /// transparent, as a round avatar image shows any picture.
    /// </summary>
    public static Picture MaskCircle(Picture source)
    {
        return MaskEllipse(MiddleSquare(source));
    }

    private static Picture MiddleSquare(Picture source)
    {
        var edge = Math.Min(source.Width, source.Height);
        return Region(source, (source.Width - edge) / 2, (source.Height - edge) / 2, edge, edge);
    }

    /// <summary>
    /// A copy of <paramref name="source"/> with everything outside its inscribed ellipse (a circle for a square)
    /// transparent, over an edge about a pixel wide so the outline does not stair-step.
    /// </summary>
    public static Picture MaskEllipse(Picture source)
    {
        var (width, height) = (source.Width, source.Height);
        var rgba = (byte[])source.Rgba.Clone();
        double a = width / 2.0, b = height / 2.0, edge = Math.Min(a, b);
        for (var y = 0; y < height; y++)
        {
            var dy = (y + 0.5 - b) / b;
            for (var x = 0; x < width; x++)
            {
                var dx = (x + 0.5 - a) / a;
                // Pixels from the outline, as far as the shorter half-axis measures them; positive inside.
                var inside = (1 - Math.Sqrt(dx * dx + dy * dy)) * edge;
                var cover = Math.Clamp(inside + 0.5, 0, 1);
                if (cover < 1)
                {
                    var alpha = y * width * 4 + x * 4 + 3;
                    rgba[alpha] = (byte)Math.Round(rgba[alpha] * cover);
                }
            }
        }
        return new Picture(width, height, rgba);
    }
}
