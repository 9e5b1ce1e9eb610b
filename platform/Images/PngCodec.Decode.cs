/*
 * Decodes PNG bytes into 8-bit RGBA in two phases. TryDecode wraps Decode, which walks the chunks
 * once, checks their checksums and order, fills a Header and notes where the IDAT data lies.
 * DecodeImage then inflates that data through ChunkStream into one buffer and, pass by pass,
 * undoes the row filters in place and spreads the samples over the output. The header has to be
 * read first, because row sizes, sample depths and the meaning of the palette and transparency
 * chunks depend on it. Refusals travel up as null or false.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Ludo.Platform.Graphics;

namespace Ludo.Platform.Images;

public static partial class PngCodec
{
    // Adam7: x start, y start, x step, y step of each of the seven passes.
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// A picture without interlacing is one pass that starts at the origin and steps by one, so the
    /// same loops serve both layouts.
    /// </summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] SinglePass = [(0, 0, 1, 1)];

    /// <summary>
    /// Decodes a PNG file into an RGBA picture. False for anything that is not a well-formed PNG,
    /// or that declares more than <paramref name="maxPixels"/> pixels (checked before any inflating).
    /// </summary>
    public static bool TryDecode(byte[]? bytes, int maxPixels, out Picture? picture)
    {
        picture = null;
        if (bytes is null || maxPixels <= 0)
            return false;
        try
        {
            picture = Decode(bytes, maxPixels);
            return picture is not null;
        }
        catch (Exception)
        {
            // Whatever a hostile file provokes in the inflater or the arithmetic, it is just a bad picture.
            picture = null;
            return false;
        }
    }

    /// <summary>
    /// Size and format are checked by ReadHeader before an instance exists; the palette and
    /// transparency fields stay null until their chunk is accepted.
    /// </summary>
    private sealed class Header
    {
        public int Width;
        public int Height;
        public int Depth;
        public int ColourType;
        public bool Interlaced;
        public byte[]? Palette;
        /// <summary>
        /// One alpha per palette entry, from the first on; it may be shorter than the palette, and
        /// entries past its end are opaque.
        /// </summary>
        public byte[]? PaletteAlpha;
        /// <summary>
        /// Samples at the file's own depth, one for grey or three for RGB, so they must be compared
        /// before scaling to 8 bits.
        /// </summary>
        public int[]? TransparentKey;

        /// <summary>
        /// ReadHeader lets through types 0, 2, 3, 4 and 6 only, so the last arm means type 6. A
        /// palette pixel counts as one channel because it stores just an index.
        /// </summary>
        public int Channels => ColourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            _ => 4,
        };

        public int BitsPerPixel => Channels * Depth;
    }

    private static Picture? Decode(byte[] bytes, int maxPixels)
    {
        if (!LooksLikePng(bytes))
            return null;
        var span = bytes.AsSpan();
        // Chunks begin right after the eight signature bytes.
        var pos = 8;
        Header? header = null;
        var idat = new List<(int Offset, int Length)>();
        long compressed = 0;
        var ended = false;
        var idatClosed = false;
        while (!ended)
        {
            // The smallest chunk is 12 bytes: length, type and checksum of four each. This test
            // also keeps the subtraction below from going negative before its cast to uint.
            if (span.Length - pos < 12)
                return null;
            var length = BinaryPrimitives.ReadUInt32BigEndian(span[pos..]);
            // Compared while still unsigned, so a huge length cannot turn negative. With 20 bytes
            // left, the data may take at most 8.
            if (length > int.MaxValue || length > (uint)(span.Length - pos - 12))
                return null;
            var len = (int)length;
            var type = span.Slice(pos + 4, 4);
            var data = span.Slice(pos + 8, len);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(span[(pos + 8 + len)..]);
            var critical = IsCritical(type);
            // The checksum runs over type and data but not the length field.
            var crcOk = Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, type), data)) == stored;
            var chunkStart = pos;
            // Moves on before any continue below, so a skipped chunk is not read twice; chunkStart
            // keeps the old position for the IDAT offset.
            pos += 12 + len;
            if (!crcOk)
            {
                // Damage in a critical chunk refuses the picture, while a damaged ancillary chunk
                // is passed over as if absent.
                if (critical)
                    return null;
                continue;
            }
            if (header is null)
            {
                if (!type.SequenceEqual("IHDR"u8))
                    return null;
                header = ReadHeader(data, maxPixels);
                if (header is null)
                    return null;
                continue;
            }
            if (type.SequenceEqual("IDAT"u8))
            {
                // IDAT chunks must follow one another without a gap, since they form one
                // compressed stream. A palette picture must also have its palette by now.
                if (idatClosed || (header.ColourType == 3 && header.Palette is null))
                    return null;
                idat.Add((chunkStart + 8, len));
                compressed += len;
                continue;
            }
            // The first intact chunk of another type after image data ends the run.
            if (idat.Count > 0)
                idatClosed = true;
            if (type.SequenceEqual("IEND"u8))
                ended = true;
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (!ReadPalette(header, data))
                    return null;
            }
            else if (type.SequenceEqual("tRNS"u8))
                ReadTransparency(header, data);
            else if (type.SequenceEqual("IHDR"u8))
                return null;
            else if (critical)
                return null;
        }
        // IEND ends the walk, so bytes after it are not looked at. The byte total catches files
        // whose IDAT chunks are all empty.
        if (header is null || idat.Count == 0 || compressed == 0)
            return null;
        return DecodeImage(bytes, header, idat);
    }

    private static Header? ReadHeader(ReadOnlySpan<byte> data, int maxPixels)
    {
        if (data.Length != 13)
            return null;
        var w = BinaryPrimitives.ReadUInt32BigEndian(data);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (w is 0 or > int.MaxValue || h is 0 or > int.MaxValue)
            return null;
        // The size bound comes first: nothing is allocated for a picture we would refuse.
        var pixels = (long)w * h;
        // The product is taken as long because two large ints would overflow. Keeping four bytes
        // per pixel within the array limit also lets later code compute RGBA offsets in int.
        if (pixels > maxPixels || pixels * 4 > Array.MaxLength)
            return null;
        var depth = data[8];
        var colour = data[9];
        var okDepth = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        // Compression and filter method have only the value 0; interlace is 0 for none or 1 for
        // Adam7.
        if (!okDepth || data[10] != 0 || data[11] != 0 || data[12] > 1)
            return null;
        return new Header { Width = (int)w, Height = (int)h, Depth = depth, ColourType = colour, Interlaced = data[12] == 1 };
    }

    private static bool ReadPalette(Header header, ReadOnlySpan<byte> data)
    {
        // Entries are three bytes each, 256 at most, and a palette already stored is not replaced.
        if (data.Length == 0 || data.Length % 3 != 0 || data.Length > 256 * 3 || header.Palette is not null)
            return false;
        // Grey pictures have no use for a palette, so it is accepted without being kept.
        if (header.ColourType is 0 or 4)
            return true;
        header.Palette = data.ToArray();
        return true;
    }

    private static void ReadTransparency(Header header, ReadOnlySpan<byte> data)
    {
        // A malformed transparency chunk is ancillary: the picture is shown opaque.
        switch (header.ColourType)
        {
            // Needs the palette first, and no more alphas than entries: a 12-byte palette has 4
            // entries, so 5 alphas are ignored.
            case 3 when header.Palette is not null && data.Length <= header.Palette.Length / 3:
                header.PaletteAlpha = data.ToArray();
                break;
            case 0 when data.Length == 2:
                header.TransparentKey = [BinaryPrimitives.ReadUInt16BigEndian(data)];
                break;
            case 2 when data.Length == 6:
                header.TransparentKey =
                [
                    BinaryPrimitives.ReadUInt16BigEndian(data),
                    BinaryPrimitives.ReadUInt16BigEndian(data[2..]),
                    BinaryPrimitives.ReadUInt16BigEndian(data[4..]),
                ];
                break;
        }
    }

    private static Picture? DecodeImage(byte[] bytes, Header header, List<(int Offset, int Length)> idat)
    {
        var passes = header.Interlaced ? Adam7 : SinglePass;
        // Each row costs one filter byte plus its packed samples, and empty passes cost nothing.
        // An 8-bit RGBA picture of 5 by 3 without interlacing needs 3 * (1 + 20) = 63 bytes.
        long expected = 0;
        foreach (var p in passes)
        {
            var (pw, ph) = PassSize(header, p);
            if (pw > 0 && ph > 0)
                expected += (long)ph * (1 + RowBytes(header, pw));
        }
        if (expected <= 0 || expected > Array.MaxLength)
            return null;
        var raw = Inflate(bytes, idat, (int)expected);
        if (raw is null)
            return null;
        var rgba = new byte[header.Width * header.Height * 4];
        var offset = 0;
        foreach (var p in passes)
        {
            var (pw, ph) = PassSize(header, p);
            if (pw == 0 || ph == 0)
                continue;
            var rowBytes = RowBytes(header, pw);
            // Each pass is unfiltered on its own slice, so its first row has no row above it. The
            // last argument is the distance in bytes to the pixel on the left, at least 1 even
            // when several pixels share a byte.
            if (!Unfilter(raw.AsSpan(offset, ph * (rowBytes + 1)), rowBytes, Math.Max(1, header.BitsPerPixel / 8)))
                return null;
            for (var y = 0; y < ph; y++)
            {
                // The extra 1 steps over the filter byte.
                var row = raw.AsSpan(offset + y * (rowBytes + 1) + 1, rowBytes);
                if (!ExpandRow(header, row, pw, rgba, p.Y + y * p.Dy, p.X, p.Dx))
                    return null;
            }
            offset += ph * (rowBytes + 1);
        }
        return new Picture(header.Width, header.Height, rgba);
    }

    /// <summary>
    /// Counts the pixels a pass covers, rounding up. For the pass starting at x = 4 with step 8,
    /// width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0.
    /// </summary>
    private static (int Width, int Height) PassSize(Header header, (int X, int Y, int Dx, int Dy) p) =>
        ((header.Width - p.X + p.Dx - 1) / p.Dx, (header.Height - p.Y + p.Dy - 1) / p.Dy);

    /// <summary>
    /// Rows are padded to whole bytes: 5 pixels of 1 bit take (5 + 7) / 8 = 1 byte.
    /// </summary>
    private static int RowBytes(Header header, int width) => (int)(((long)width * header.BitsPerPixel + 7) / 8);

    /// <summary>Inflates exactly the bytes the image needs; a short stream or one with more data than that is refused.</summary>
    private static byte[]? Inflate(byte[] bytes, List<(int Offset, int Length)> idat, int expected)
    {
        using var source = new ChunkStream(bytes, idat);
        using var zlib = new ZLibStream(source, CompressionMode.Decompress);
        var raw = new byte[expected];
        // ReadAtLeast keeps reading through short reads, so a smaller count means the stream ended
        // early.
        if (zlib.ReadAtLeast(raw, expected, throwOnEndOfStream: false) != expected)
            return null;
        // Asking for one byte more tells whether the stream really ends where the image does.
        Span<byte> extra = stackalloc byte[1];
        return zlib.Read(extra) == 0 ? raw : null;
    }

    /// <summary>
    /// Restores rows from top to bottom in place, because each filter predicts from bytes already
    /// restored to the left and above. Additions wrap modulo 256, undoing the encoder's wrapped
    /// subtraction. An unknown filter number gives false.
    /// </summary>
    private static bool Unfilter(Span<byte> data, int rowBytes, int bpp)
    {
        var stride = rowBytes + 1;
        var rows = data.Length / stride;
        for (var y = 0; y < rows; y++)
        {
            var filter = data[y * stride];
            var row = data.Slice(y * stride + 1, rowBytes);
            var prior = y > 0 ? data.Slice((y - 1) * stride + 1, rowBytes) : Span<byte>.Empty;
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour and stays as stored.
                    for (var i = bpp; i < row.Length; i++)
                        row[i] += row[i - bpp];
                    break;
                case 2:
                    // Without a row above, the prediction is zero and the row is already right.
                    if (!prior.IsEmpty)
                    {
                        for (var i = 0; i < row.Length; i++)
                            row[i] += prior[i];
                    }
                    break;
                case 3:
                    for (var i = 0; i < row.Length; i++)
                    {
                        var left = i >= bpp ? row[i - bpp] : 0;
                        var up = prior.IsEmpty ? 0 : prior[i];
                        // The sum is an int, so it does not wrap before halving: 200 and 100 give
                        // 150.
                        row[i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (var i = 0; i < row.Length; i++)
                    {
                        var left = i >= bpp ? row[i - bpp] : 0;
                        var up = prior.IsEmpty ? 0 : prior[i];
                        var upLeft = i >= bpp && !prior.IsEmpty ? prior[i - bpp] : 0;
                        row[i] += Paeth(left, up, upLeft);
                    }
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Picks whichever of left (a), up (b) and upper left (c) is nearest to a + b - c. For 10, 20
    /// and 15 the estimate is 15, so c wins. Ties go to a, then b, and both encoder and decoder
    /// rely on that order.
    /// </summary>
    internal static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    /// <summary>
    /// Writes one row of a pass to its final places in the output; y is the picture row, while x0
    /// and dx place the columns. False means a palette index out of range.
    /// </summary>
    private static bool ExpandRow(Header header, ReadOnlySpan<byte> row, int width, byte[] rgba, int y, int x0, int dx)
    {
        var depth = header.Depth;
        var key = header.TransparentKey;
        for (var i = 0; i < width; i++)
        {
            // In the pass (2, 0, 4, 4) of a picture 8 wide, pixel 1 of picture row 4 lands at (4 *
            // 8 + 2 + 4) * 4 = 152.
            var o = (y * header.Width + x0 + i * dx) * 4;
            switch (header.ColourType)
            {
                case 0:
                {
                    var v = Sample(row, i, depth);
                    var g = To8(v, depth);
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                    rgba[o + 3] = key is not null && key[0] == v ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    var index = Sample(row, i, depth);
                    var palette = header.Palette!;
                    // A 6-byte palette holds entries 0 and 1; index 2 would need byte 8, so the
                    // picture is refused.
                    if (index * 3 + 2 >= palette.Length)
                        return false;
                    rgba[o] = palette[index * 3];
                    rgba[o + 1] = palette[index * 3 + 1];
                    rgba[o + 2] = palette[index * 3 + 2];
                    var alpha = header.PaletteAlpha;
                    rgba[o + 3] = alpha is not null && index < alpha.Length ? alpha[index] : (byte)255;
                    break;
                }
                case 2:
                {
                    var r = Channel(row, i * 3, depth);
                    var g = Channel(row, i * 3 + 1, depth);
                    var b = Channel(row, i * 3 + 2, depth);
                    rgba[o] = To8(r, depth);
                    rgba[o + 1] = To8(g, depth);
                    rgba[o + 2] = To8(b, depth);
                    rgba[o + 3] = key is not null && key[0] == r && key[1] == g && key[2] == b ? (byte)0 : (byte)255;
                    break;
                }
                case 4:
                {
                    var g = To8(Channel(row, i * 2, depth), depth);
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                    rgba[o + 3] = To8(Channel(row, i * 2 + 1, depth), depth);
                    break;
                }
                default:
                    rgba[o] = To8(Channel(row, i * 4, depth), depth);
                    rgba[o + 1] = To8(Channel(row, i * 4 + 1, depth), depth);
                    rgba[o + 2] = To8(Channel(row, i * 4 + 2, depth), depth);
                    rgba[o + 3] = To8(Channel(row, i * 4 + 3, depth), depth);
                    break;
            }
        }
        return true;
    }

    /// <summary>One sample of a one-channel row, for depths 1 to 16.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int depth)
    {
        if (depth >= 8)
            return Channel(row, index, depth);
        // Small samples are packed from the high bits down. At depth 2, index 5 starts at bit 10,
        // which is byte 1 with a shift of 8 - 2 - 2 = 4.
        var bit = index * depth;
        var shift = 8 - depth - (bit & 7);
        return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// The index counts samples, not pixels, and 16-bit samples are stored high byte first.
    /// </summary>
    private static int Channel(ReadOnlySpan<byte> row, int index, int depth) =>
        depth == 16 ? (row[index * 2] << 8) | row[index * 2 + 1] : row[index];

    /// <summary>
    /// Scales so that the largest sample becomes 255: at depth 2 the value 2 gives 2 * 255 / 3 =
    /// 170. The 16-bit case adds half the divisor to round to nearest.
    /// </summary>
    private static byte To8(int value, int depth) => depth switch
    {
        8 => (byte)value,
        16 => (byte)((value * 255 + 32767) / 65535),
        _ => (byte)(value * 255 / ((1 << depth) - 1)),
    };

    /// <summary>The image data chunks read one after the other as one stream, without copying them together.</summary>
    private sealed class ChunkStream(byte[] bytes, List<(int Offset, int Length)> chunks) : Stream
    {
        private int chunk;
        /// <summary>
        /// Bytes already handed out from the current chunk; goes back to zero whenever chunk
        /// advances.
        /// </summary>
        private int within;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (chunk < chunks.Count)
            {
                var (start, length) = chunks[chunk];
                var left = length - within;
                // Used-up and empty chunks are stepped over here, since returning 0 for them would
                // look like the end of the stream.
                if (left <= 0)
                {
                    chunk++;
                    within = 0;
                    continue;
                }
                // One call does not cross a chunk boundary, so callers must accept short reads.
                var n = Math.Min(left, buffer.Length);
                bytes.AsSpan(start + within, n).CopyTo(buffer);
                within += n;
                return n;
            }
            return 0;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
