using Ludo.Platform.Graphics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

namespace Ludo.Platform.Images;

/// <summary>Crops and resizes pictures, as a chosen photo is cut to a square avatar before it is sent.</summary>
public static class PictureScaling
{
    /// <summary>The largest side <see cref="CropSquare"/> makes: the bound pictures from outside have.</summary>
    public const int MaxSide = 4096;

    /// <summary>The largest centred square of <paramref name="source"/>, resized to <paramref name="side"/> × <paramref name="side"/>.</summary>
    public static Picture CropSquare(Picture source, int side)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(side, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(side, MaxSide);
        using var image = Image.LoadPixelData<Rgba32>(PngCodec.Png, source.Rgba, source.Width, source.Height);
        var edge = Math.Min(source.Width, source.Height);
        var square = new Rectangle((source.Width - edge) / 2, (source.Height - edge) / 2, edge, edge);
        image.Mutate(c => c.Crop(square).Resize(side, side));
        var rgba = new byte[side * side * 4];
        image.CopyPixelDataTo(rgba);
        return new Picture(side, side, rgba);
    }
}
