using Ludo.Platform.Graphics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.Memory;
using SixLabors.ImageSharp.PixelFormats;

namespace Ludo.Platform.Images;

/// <summary>
/// Reads a PNG or JPEG picture file the player chose. The file's length and the picture's declared size are both
/// checked before any pixel is decoded, so a giant or a bomb is refused without the memory it asks for.
/// </summary>
public static class PictureFile
{
    // JPEG alone, as PNG alone serves PNG: a file that only pretends to be one is never handed to another decoder.
    private static readonly Configuration Jpeg = new(new JpegConfigurationModule())
    {
        MemoryAllocator = new SimpleGcMemoryAllocator(),
        MaxDegreeOfParallelism = 1,
    };

    /// <summary>Whether the file's name says PNG or JPEG; the picker lists only these.</summary>
    public static bool HasPictureExtension(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    /// <summary>The picture in the file, or false when it is missing, too big, or no whole PNG or JPEG.</summary>
    public static bool TryLoad(string path, int maxPixels, out Picture? picture)
    {
        picture = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > PngCodec.MaxFileBytes)
                return false;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        return TryDecode(bytes, maxPixels, out picture);
    }

    /// <summary>Decodes PNG or JPEG bytes, each by its own decoder, once the declared size is within <paramref name="maxPixels"/>.</summary>
    public static bool TryDecode(byte[] bytes, int maxPixels, out Picture? picture)
    {
        picture = null;
        if (PngCodec.LooksLikePng(bytes))
            return PngCodec.TryDecode(bytes, maxPixels, out picture);
        if (bytes.Length < 3 || bytes[0] != 0xFF || bytes[1] != 0xD8 || bytes[2] != 0xFF || bytes.Length > PngCodec.MaxFileBytes || maxPixels <= 0)
            return false;
        try
        {
            using (var stream = new MemoryStream(bytes, writable: false))
            {
                var info = Image.Identify(Jpeg, stream);
                if (info is null || info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > maxPixels)
                    return false;
            }
            using var image = Image.Load<Rgba32>(Jpeg, bytes);
            var rgba = new byte[checked(image.Width * image.Height * 4)];
            image.CopyPixelDataTo(rgba);
            picture = new Picture(image.Width, image.Height, rgba);
            return true;
        }
        catch (Exception)
        {
            // Whatever a hostile file provokes in the decoder, it is just a bad picture.
            return false;
        }
    }
}
