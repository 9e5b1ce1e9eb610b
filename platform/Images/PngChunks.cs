/*
 * Vets a PNG in two passes. Walk steps through the chunks, noting the header, palette size and
 * transparent key and joining the image data; Inflates then decompresses that data and measures it
 * against the declared size. Check runs them in that order because the second pass relies on
 * fields the first one fills. A null result means the picture is refused, while an instance means
 * both passes succeeded and carries the depth and key onward.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ludo.Platform.Images;

/// <summary>
/// Checks what the decoder lets pass: every chunk lies within the file, no critical chunk is unknown,
/// the image data inflates to exactly the rows the header declares (no shorter, and no bomb beyond),
/// and a palette picture uses only the entries its palette has. Reads the transparent key as well,
/// which the library ignores in 16-bit pictures. Inflating runs row by row in two row buffers.
/// </summary>
internal sealed class PngChunks
{
    /// <summary>
    /// First column, first row, column step and row step of each interlace pass, in the order the
    /// passes are stored.
    /// </summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private static readonly (int X, int Y, int Dx, int Dy)[] SinglePass = [(0, 0, 1, 1)];

    private int width;
    private int height;
    private int depth;
    private int colourType;
    private bool interlaced;
    private int paletteEntries;

    /// <summary>The tRNS key of a grey or RGB picture, one 16-bit sample per channel, when it has one.</summary>
    public ushort[]? TransparentKey { get; private set; }

    public int Depth => depth;

    public static PngChunks? Check(byte[] bytes)
    {
        var chunks = new PngChunks();
        return chunks.Walk(bytes, out var data) && chunks.Inflates(data) ? chunks : null;
    }

    private bool Walk(byte[] bytes, out byte[] data)
    {
        data = [];
        var span = bytes.AsSpan();
        // Starts past the eight signature bytes, which are not compared here.
        var pos = 8;
        var segments = new List<(int Offset, int Length)>();
        // Twelve bytes is the smallest chunk: length, type and checksum around an empty body.
        while (span.Length - pos >= 12)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(span[pos..]);
            // The loop condition keeps the subtraction from going negative, and the unsigned
            // comparison stops a huge length before the casts to int below.
            if (length > (uint)(span.Length - pos - 12))
                return false;
            var type = span.Slice(pos + 4, 4);
            var body = span.Slice(pos + 8, (int)length);
            // An unknown type with a lowercase first letter (bit 0x20 set) is optional and
            // skipped; an uppercase one is critical and refuses the file.
            if (type.SequenceEqual("IHDR"u8))
                ReadHeader(body);
            else if (type.SequenceEqual("PLTE"u8))
                paletteEntries = body.Length / 3;
            else if (type.SequenceEqual("tRNS"u8))
                ReadKey(body);
            else if (type.SequenceEqual("IDAT"u8))
                segments.Add((pos + 8, (int)length));
            else if (type.SequenceEqual("IEND"u8))
                break;
            else if ((type[0] & 0x20) == 0)
                return false;
            pos += 12 + (int)length;
        }
        // The loop also ends when bytes run out, so IEND is tested again. A width still at zero
        // means no usable header was read.
        if (span.Length - pos < 12 || !span.Slice(pos + 4, 4).SequenceEqual("IEND"u8) || segments.Count == 0 || width == 0)
            return false;
        if (colourType == 3 && paletteEntries == 0)
            return false;
        // The segments form one compressed stream that may be cut anywhere, so they are joined
        // before inflating.
        data = new byte[segments.Sum(s => (long)s.Length)];
        var at = 0;
        foreach (var (offset, length) in segments)
        {
            Array.Copy(bytes, offset, data, at, length);
            at += length;
        }
        return true;
    }

    private void ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13)
            return;
        // Capped so that a size beyond int.MaxValue does not turn negative in the cast.
        width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
        height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
        depth = body[8];
        colourType = body[9];
        interlaced = body[12] == 1;
    }

    private void ReadKey(ReadOnlySpan<byte> body)
    {
        var channels = colourType switch { 0 => 1, 2 => 3, _ => 0 };
        if (channels == 0 || body.Length < channels * 2)
            return;
        var key = new ushort[channels];
        for (var c = 0; c < channels; c++)
            key[c] = BinaryPrimitives.ReadUInt16BigEndian(body[(c * 2)..]);
        TransparentKey = key;
    }

    private bool Inflates(byte[] data)
    {
        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16))
            return false;
        var bits = channels * depth;
        // Rounds bits up to whole bytes: 10 one-bit pixels give (10 + 7) / 8 = 2.
        var widest = (int)(((long)width * bits + 7) / 8);
        var row = new byte[widest];
        var above = new byte[widest];
        using var z = new ZLibStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
        Span<byte> filter = stackalloc byte[1];
        foreach (var (x0, y0, dx, dy) in interlaced ? Adam7 : SinglePass)
        {
            // Rounds up to count a started step: for a start of 4 and a step of 8, width 5 gives
            // (5 - 4 + 7) / 8 = 1, while width 4 gives 0 and the pass is skipped.
            var columns = width > x0 ? (width - x0 + dx - 1) / dx : 0;
            var rows = height > y0 ? (height - y0 + dy - 1) / dy : 0;
            if (columns == 0 || rows == 0)
                continue;
            var rowBytes = (int)(((long)columns * bits + 7) / 8);
            // Filters never reach back into an earlier pass, so each begins with a zero row above.
            Array.Clear(above);
            for (var y = 0; y < rows; y++)
            {
                if (z.ReadAtLeast(filter, 1, throwOnEndOfStream: false) < 1 || filter[0] > 4)
                    return false;
                var line = row.AsSpan(0, rowBytes);
                if (z.ReadAtLeast(line, rowBytes, throwOnEndOfStream: false) < rowBytes)
                    return false;
                // Only palette rows need their real values; for other types the row lengths and
                // filter bytes suffice.
                if (colourType == 3)
                {
                    Unfilter(filter[0], line, above.AsSpan(0, rowBytes));
                    if (!IndicesInPalette(line, columns))
                        return false;
                    line.CopyTo(above);
                }
            }
        }
        // Image data that goes on past the last row is refused before it is inflated any further.
        return z.ReadAtLeast(filter, 1, throwOnEndOfStream: false) == 0;
    }

    // Palette samples are at most a byte, so each filter looks one byte back.
    private static void Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> above)
    {
        // Works in place from left to right, so the byte to the left is already restored when it
        // is read.
        for (var i = 0; i < line.Length; i++)
        {
            int left = i > 0 ? line[i - 1] : 0;
            int up = above[i];
            int corner = i > 0 ? above[i - 1] : 0;
            line[i] = filter switch
            {
                1 => (byte)(line[i] + left),
                2 => (byte)(line[i] + up),
                3 => (byte)(line[i] + (left + up) / 2),
                4 => (byte)(line[i] + Paeth(left, up, corner)),
                _ => line[i],
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With 10, 20 and 12
        // the estimate is 18, the distances are 8, 2 and 6, and b wins.
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private bool IndicesInPalette(ReadOnlySpan<byte> line, int columns)
    {
        var perByte = 8 / depth;
        var mask = (1 << depth) - 1;
        for (var x = 0; x < columns; x++)
        {
            // Samples are packed from the high bits down: at depth 2, column 5 lies in byte 1 with
            // shift 8 - 2 * 2 = 4.
            var shift = 8 - depth * (x % perByte + 1);
            if (((line[x / perByte] >> shift) & mask) >= paletteEntries)
                return false;
        }
        return true;
    }
}
