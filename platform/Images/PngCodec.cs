using System.Buffers.Binary;
using Ludo.Platform.Graphics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Png;
using SixLabors.ImageSharp.Memory;
using SixLabors.ImageSharp.PixelFormats;

namespace Ludo.Platform.Images;

/// <summary>
/// Reads and writes PNG files through ImageSharp, taking PNG only. Pictures from outside are bounded
/// before anything is decoded: the file's size, then the pixel count its header declares. Bad bytes
/// give false, never an exception.
/// </summary>
public static class PngCodec
{
    /// <summary>A default bound for pictures that arrive from outside (avatars, banners): 4096 × 4096.</summary>
    public const int DefaultMaxPixels = 4096 * 4096;

    /// <summary>The largest file decoded at all; a real avatar or banner is a small part of this.</summary>
    public const int MaxFileBytes = 8 << 20;

    // PNG alone, and plain GC arrays: a picture's buffers go when it does instead of staying in a pool.
    internal static readonly Configuration Png = new(new PngConfigurationModule())
    {
        MemoryAllocator = new SimpleGcMemoryAllocator(),
        MaxDegreeOfParallelism = 1,
    };

    private static readonly PngEncoder Encoder = new()
    {
        ColorType = PngColorType.RgbWithAlpha,
        BitDepth = PngBitDepth.Bit8,
        ChunkFilter = PngChunkFilter.ExcludeAll,
    };

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when <paramref name="bytes"/> start like a PNG file.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    /// <summary>Reads the width and height from the header alone, without decoding.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 33 || !LooksLikePng(bytes))
            return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]) != 13 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
            return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        if (w is 0 or > int.MaxValue || h is 0 or > int.MaxValue)
            return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>
    /// Decodes a PNG file into an RGBA picture. False for anything that is not a whole, well-formed PNG,
    /// that is larger than <see cref="MaxFileBytes"/>, or that declares more than <paramref name="maxPixels"/> pixels.
    /// </summary>
    public static bool TryDecode(byte[]? bytes, int maxPixels, out Picture? picture)
    {
        picture = null;
        if (bytes is null || maxPixels <= 0 || bytes.Length > MaxFileBytes)
            return false;
        // The 33 header bytes say no to a giant before the library allocates anything for it.
        if (!TryReadSize(bytes, out var width, out var height) || (long)width * height > maxPixels)
            return false;
        try
        {
            using (var stream = new MemoryStream(bytes, writable: false))
            {
                var info = Image.Identify(Png, stream);
                if (info is null || info.Width != width || info.Height != height)
                    return false;
            }
            var chunks = PngChunks.Check(bytes);
            if (chunks is null)
                return false;
            using var image = Image.Load<Rgba32>(Png, bytes);
            var rgba = new byte[checked(width * height * 4)];
            image.CopyPixelDataTo(rgba);
            if (chunks is { Depth: 16, TransparentKey: { } key })
                ClearKeyedPixels(bytes, key, rgba);
            picture = new Picture(width, height, rgba);
            return true;
        }
        catch (Exception)
        {
            // Whatever a hostile file provokes in the decoder, it is just a bad picture.
            return false;
        }
    }

    /// <summary>Encodes a picture as 8-bit RGBA PNG with no ancillary chunks.</summary>
    public static byte[] Encode(Picture picture)
    {
        using var image = Image.LoadPixelData<Rgba32>(Png, picture.Rgba, picture.Width, picture.Height);
        using var output = new MemoryStream();
        image.SaveAsPng(output, Encoder);
        return output.ToArray();
    }

    // The library drops the transparent key of 16-bit grey and RGB pictures; the key matches full samples.
    private static void ClearKeyedPixels(byte[] bytes, ushort[] key, byte[] rgba)
    {
        using var wide = Image.Load<Rgba64>(Png, bytes);
        var samples = new Rgba64[wide.Width * wide.Height];
        wide.CopyPixelDataTo(samples);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            var keyed = key.Length == 1 ? s.R == key[0] : s.R == key[0] && s.G == key[1] && s.B == key[2];
            if (keyed)
                rgba[i * 4 + 3] = 0;
        }
    }
}
