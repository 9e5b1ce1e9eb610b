/*
 * Checks the PNG codec by decoding hand-built files to known pixels, by encoding and decoding
 * generated pictures, and by feeding it damaged or oversized input that must be refused with a
 * false result and a null picture. Valid files come from the encoder itself; files it would not
 * write are assembled by Build, which compresses rows and passes them to BuildRaw, which joins
 * chunks made by Chunk. Checksums are computed here by ReferenceCrc, so an error in the codec's
 * own checksum code can't hide by agreeing with itself.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Ludo.Platform.Graphics;
using Ludo.Platform.Images;

namespace Ludo.Tests.Platform;

public sealed class PngCodecTests
{
    // Built by hand with a separate zlib writer: gray 4-bit (Sub, Up and Paeth rows), RGB 16-bit with a
    // transparent key (Average row), palette 2-bit with per-entry alpha.
    private const string Gray4 = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAADBAAAAABUbxwbAAAAEUlEQVR4nGNkXcX0dSGL5UwADVADHw0rNpkAAAAASUVORK5CYII=";
    private const string Rgb16Keyed = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACEAIAAABChi0OAAAABnRSTlMSNFZ4mryJ5E7mAAAALElEQVR4nGMQMgmrmLXn/38GMGhg+P+f+cfz68e2LZ20JbR85u6yVFEXI0UANQAQrnJw/p8AAAAASUVORK5CYII=";
    private const string Palette2 = "iVBORw0KGgoAAAANSUhEUgAAAAUAAAABAgMAAABrkIxgAAAADFBMVEX/AAAA/wAAAP/////7AGD2AAAAAnRSTlP/ZK9olQsAAAALSURBVHicY5B2AAAAeQBcD3RHEgAAAABJRU5ErkJggg==";

    /// <summary>
    /// Expected pixels are RGBA, four bytes each, so the 4 × 3 picture needs 48. A 4-bit gray
    /// sample widens by a factor of 17: 5 becomes 85 and 15 becomes 255. A pixel matching the
    /// transparent key keeps its colour (18, 86, 154) and only its alpha becomes 0.
    /// </summary>
    public static TheoryData<string, int, int, byte[]> Fixtures => new()
    {
        {
            Gray4, 4, 3,
            Gray([0, 85, 170, 255, 255, 170, 85, 0, 51, 51, 204, 204])
        },
        {
            Rgb16Keyed, 3, 2,
            [
                18, 86, 154, 0, 255, 0, 0, 255, 0, 128, 255, 255,
                1, 2, 3, 255, 18, 86, 154, 0, 127, 128, 254, 255,
            ]
        },
        {
            Palette2, 5, 1,
            [255, 0, 0, 255, 0, 255, 0, 100, 0, 0, 255, 255, 255, 255, 255, 255, 0, 255, 0, 100]
        },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void TryDecode_HandBuiltFixture_GivesTheKnownPixels(string base64, int width, int height, byte[] rgba)
    {
        Assert.True(PngCodec.TryDecode(Convert.FromBase64String(base64), 100, out var picture));
        Assert.Equal(width, picture!.Width);
        Assert.Equal(height, picture.Height);
        Assert.Equal(rgba, picture.Rgba);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(64, 33)]
    [InlineData(257, 2)]
    public void Encode_ThenDecode_GivesTheSamePixels(int width, int height)
    {
        // The pixel bound passed below is exactly width × height, so the round trip also shows
        // that the bound is inclusive.
        var picture = Pattern(width, height);
        var png = PngCodec.Encode(picture);
        Assert.True(PngCodec.TryReadSize(png, out var w, out var h));
        Assert.Equal((width, height), (w, h));
        Assert.True(PngCodec.TryDecode(png, width * height, out var back));
        Assert.Equal(picture.Rgba, back!.Rgba);
    }

    [Fact]
    public void Encode_WritesChunkChecksumsAStrictReaderAccepts()
    {
        var png = PngCodec.Encode(Pattern(9, 9));
        // Chunks start after the 8-byte signature. Each holds a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum.
        var pos = 8;
        var types = new List<string>();
        while (pos < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The checksum covers the type and the data but not the length field, hence the start
            // at pos + 4.
            var typeAndData = png.AsSpan(pos + 4, 4 + length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            Assert.Equal(ReferenceCrc(typeAndData), stored);
            types.Add(System.Text.Encoding.ASCII.GetString(typeAndData[..4]));
            // The length counts the data alone; the other 12 bytes are the length, type and
            // checksum fields.
            pos += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
    }

    /// <summary>
    /// Offsets into the good file follow from its layout: the signature takes bytes 0 to 7 and the
    /// header chunk 8 to 32, with its checksum at 29. The image data chunk starts at 33 and its
    /// data at 41, so 45 lies past the two-byte zlib header. The end chunk is the last 12 bytes,
    /// which makes Length - 13 the last checksum byte of the image data. These offsets hold only
    /// while the encoder writes nothing between header and image data.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenInputs()
    {
        var good = PngCodec.Encode(Pattern(20, 20));
        var noise = new byte[600];
        var state = 12345u;
        for (var i = 0; i < noise.Length; i++)
        {
            // A fixed seed makes the noise the same on each run, so a failure can be repeated.
            state = state * 1103515245 + 12345;
            noise[i] = (byte)(state >> 16);
        }
        // The signature goes into a copy, because the plain noise is a case of its own.
        var withSignature = (byte[])noise.Clone();
        good.AsSpan(0, 8).CopyTo(withSignature);
        // Cases made with Build or Rechecked have correct checksums, so the refusal must come from
        // the fault named in the label. For example, an 8 × 8 RGBA image needs 8 × 33 = 264 bytes
        // of rows, and the short case supplies 4 × 33 = 132.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "signature only", good[..8] },
            { "random bytes", noise },
            { "signature then random bytes", withSignature },
            { "cut inside the header", good[..20] },
            { "cut after the header", good[..33] },
            { "cut inside the image data", good[..(good.Length / 2)] },
            { "cut before the end chunk", good[..^12] },
            { "header checksum wrong", Flip(good, 29) },
            { "image data checksum wrong", Flip(good, good.Length - 13) },
            { "image data corrupted, checksum redone", Rechecked(Flip(good, 45), 33) },
            { "zero width", Build(0, 5, 8, 6, Rows(1, 5, 4)) },
            { "depth not allowed for the colour type", Build(4, 4, 4, 2, Rows(2, 4, 6)) },
            { "unknown colour type", Build(4, 4, 8, 5, Rows(4, 4, 1)) },
            { "unknown filter type", Build(2, 2, 8, 0, [7, 1, 2, 0, 3, 4]) },
            { "palette image without palette", Build(2, 2, 8, 3, Rows(2, 2, 1)) },
            { "palette index beyond the palette", Build(2, 1, 8, 3, [0, 0, 5], Chunk("PLTE", [1, 2, 3, 4, 5, 6])) },
            { "image data too short", Build(8, 8, 8, 6, Rows(8, 4, 4)) },
            { "unknown critical chunk", Build(2, 2, 8, 0, Rows(2, 2, 1), Chunk("ABCD", [1])) },
            { "no image data", Concat(good[..33], Chunk("IEND", [])) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void TryDecode_BrokenInput_IsRefusedWithoutThrowing(string why, byte[] bytes)
    {
        // The label serves as the failure message, so a wrongly accepted input is named in the
        // test output.
        Assert.False(PngCodec.TryDecode(bytes, PngCodec.DefaultMaxPixels, out var picture), why);
        Assert.Null(picture);
    }

    [Fact]
    public void TryDecode_EveryTruncation_IsRefused()
    {
        // The loop stops one byte short of the full file, so even a file lacking only the last
        // byte of the end chunk's checksum must be refused.
        var good = PngCodec.Encode(Pattern(6, 4));
        for (var length = 0; length < good.Length; length++)
            Assert.False(PngCodec.TryDecode(good[..length], 1000, out _), $"accepted {length} of {good.Length} bytes");
    }

    [Fact]
    public void TryDecode_AncillaryChunkWithBadChecksum_IsSkipped()
    {
        var text = Chunk("tEXt", "Comment\0hello"u8.ToArray());
        // Damages the last checksum byte. The lower-case first letter of tEXt marks the chunk as
        // optional to a PNG reader, so the picture must still decode, unlike with a damaged header
        // or image data chunk.
        text[^1] ^= 0xFF;
        var png = Build(2, 2, 8, 0, Rows(2, 2, 1), text);
        Assert.True(PngCodec.TryDecode(png, 100, out var picture));
        Assert.Equal(2, picture!.Width);
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(99, 100, false)]
    public void TryDecode_HonoursThePixelBound(int maxPixels, int pixels, bool accepted)
    {
        // The picture is pixels / 10 wide and 10 high, so pixels must be a multiple of 10. Both
        // cases encode 10 × 10 = 100 pixels, which a bound of 100 accepts and a bound of 99
        // refuses.
        var png = PngCodec.Encode(Pattern(pixels / 10, 10));
        Assert.Equal(accepted, PngCodec.TryDecode(png, maxPixels, out _));
    }

    [Fact]
    public void TryDecode_HugeDeclaredSize_IsRefusedBeforeAnythingIsAllocated()
    {
        // 100 000 × 100 000 RGBA would need 40 GB; the header alone must be enough to say no.
        var png = Build(100_000, 100_000, 8, 6, Rows(1, 1, 4));
        // Read after the file is built, so that only the decoder's allocations on this thread are
        // counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The product, 10,000,000,000, does not fit in 32 bits: wrapped, it would be
        // 1,410,065,408, which is below int.MaxValue. The size check must therefore multiply in a
        // wider type, or this header would pass.
        Assert.False(PngCodec.TryDecode(png, int.MaxValue, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(PngCodec.MaxFileBytes, false)]
    public void TryDecode_FileOverTheSizeBound_IsRefusedWhateverItsPixels(int padding, bool accepted)
    {
        // A 4 × 4 picture carrying a comment of that many bytes.
        var png = Build(4, 4, 8, 6, Rows(4, 4, 4), Chunk("tEXt", [.. "Comment\0"u8, .. new byte[padding]]));
        // Only 16 pixels are declared, far below the pixel bound, so the larger case can fail only
        // on file size: the padding alone equals the limit and the other chunks push the file over
        // it.
        Assert.Equal(accepted, PngCodec.TryDecode(png, PngCodec.DefaultMaxPixels, out _));
    }

    [Fact]
    public void TryDecode_ImageDataThatInflatesFarBeyondTheImage_IsRefused()
    {
        // A 16 × 16 picture whose data stream inflates to 64 MB of zeros.
        using var deflated = new MemoryStream();
        // The compressor must be disposed before the bytes are read, since that writes the end of
        // the stream; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 64; i++)
                z.Write(zeros);
        }
        var png = BuildRaw(16, 16, 8, 6, deflated.ToArray());
        // Confirms that the file is small although its data expands to 64 MiB. The image itself
        // needs only 16 × (1 + 64) = 1,040 bytes of rows.
        Assert.True(png.Length < 1 << 20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(PngCodec.TryDecode(png, PngCodec.DefaultMaxPixels, out _));
        // The 4 MiB allowance is far below 64 MiB, so a decoder that inflated the whole stream
        // into memory would fail here even if it then refused the file.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
    }

    [Fact]
    public void TryDecode_Interlaced_PlacesEveryPassWhereItBelongs()
    {
        // Seven passes over a 10 × 9 gray picture, each pixel's value its own index, written by hand.
        const int w = 10, h = 9;
        (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        // Each pass is stored as a smaller image of its own, one after another. The first takes
        // every eighth pixel from the top left, giving rows 0, 8 and 80, 88.
        var raw = new List<byte>();
        foreach (var p in passes)
        {
            for (var y = p.Y; y < h; y += p.Dy)
            {
                var row = new List<byte>();
                for (var x = p.X; x < w; x += p.Dx)
                    row.Add((byte)(y * w + x));
                // A pass without columns stores no rows at all, not even filter bytes. At width 10
                // each pass has at least one column, so the guard matters only if the size is made
                // narrower.
                if (row.Count == 0)
                    continue;
                // Filter type 0 leaves the row's bytes as they are.
                raw.Add(0);
                raw.AddRange(row);
            }
        }
        var png = BuildRaw(w, h, 8, 0, Deflate([.. raw]), interlace: 1);
        Assert.True(PngCodec.TryDecode(png, 100, out var picture));
        // Indexes run to 89 and so fit in a byte; comparing the red channel is enough to find a
        // misplaced pixel.
        for (var i = 0; i < w * h; i++)
            Assert.Equal((byte)i, picture!.Rgba[i * 4]);
    }

    /// <summary>
    /// Fills colour and alpha with varied values, so swapped channels or lost alpha show up in a
    /// comparison. Sums wrap to a byte: at index 7, 217 + 5 + 100 = 322 is stored as 66.
    /// </summary>
    internal static Picture Pattern(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 31 + i / 7 * 5 + (i % 4 == 3 ? 100 : 0));
        return new Picture(width, height, rgba);
    }

    private static byte[] Gray(byte[] values) => values.SelectMany(v => new[] { v, v, v, (byte)255 }).ToArray();

    /// <summary>
    /// Works on a copy so that the good file can be reused; XOR with a non-zero value is certain to
    /// change the byte.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>Recomputes the checksum of the chunk starting at <paramref name="chunkStart"/>.</summary>
    private static byte[] Rechecked(byte[] bytes, int chunkStart)
    {
        var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(chunkStart));
        // Writes into the array it was given, so callers should pass a copy, such as the result of
        // Flip.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(chunkStart + 8 + length), ReferenceCrc(bytes.AsSpan(chunkStart + 4, 4 + length)));
        return bytes;
    }

    /// <summary>Unfiltered rows of zeros: <paramref name="height"/> rows of <paramref name="width"/> × <paramref name="bytesPerPixel"/> bytes.</summary>
    private static byte[] Rows(int width, int height, int bytesPerPixel) => new byte[height * (1 + width * bytesPerPixel)];

    private static byte[] Build(int width, int height, byte depth, byte colour, byte[] rows, params byte[][] before) =>
        BuildRaw(width, height, depth, colour, Deflate(rows), 0, before);

    /// <summary>
    /// Takes the compressed stream as it is and checks no argument, which lets tests declare sizes,
    /// depths or data that contradict each other.
    /// </summary>
    private static byte[] BuildRaw(int width, int height, byte depth, byte colour, byte[] zlib, byte interlace = 0, params byte[][] before)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = depth;
        ihdr[9] = colour;
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        ihdr[12] = interlace;
        var parts = new List<byte[]> { new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, Chunk("IHDR", ihdr) };
        // Extra chunks go between header and image data, where a palette has to stand.
        parts.AddRange(before);
        parts.Add(Chunk("IDAT", zlib));
        parts.Add(Chunk("IEND", []));
        return Concat([.. parts]);
    }

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        // Closing the compressor writes the stream's tail; calling ToArray before that would
        // return truncated data.
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(data);
        return output.ToArray();
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        // The checksum is written last because it is computed over the type and data already
        // placed in the array.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), ReferenceCrc(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Bit-by-bit CRC-32, independent of the codec's table.</summary>
    private static uint ReferenceCrc(ReadOnlySpan<byte> data)
    {
        // The register starts with all bits set and is inverted at the end, as PNG requires; bits
        // are taken lowest first, which is why the register shifts right.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
