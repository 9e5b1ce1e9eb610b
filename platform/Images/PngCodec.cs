using System.Buffers.Binary;
using Ludo.Platform.Graphics;

namespace Ludo.Platform.Images;

/// <summary>
/// Reads and writes PNG files without any native library. Decoding takes every standard colour type
/// and bit depth, both interlace methods and all five filters; it refuses anything too large before
/// inflating and never inflates more than the declared image needs. Bad bytes give false, never an exception.
/// </summary>
public static partial class PngCodec
{
    /// <summary>A default bound for pictures that arrive from outside (avatars, banners): 4096 × 4096.</summary>
    public const int DefaultMaxPixels = 4096 * 4096;

    internal static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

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

    private static bool IsCritical(ReadOnlySpan<byte> type) => (type[0] & 0x20) == 0;
}
