/*
 * Writes a picture as a PNG with 8-bit RGBA samples. Encode tries all five filters on each row
 * through FilterRow, sends the lowest-scoring result into a zlib stream, and then frames the
 * compressed bytes as chunks with WriteChunk. Compression finishes before the first chunk is
 * written, because each chunk states its length ahead of its data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Ludo.Platform.Graphics;

namespace Ludo.Platform.Images;

public static partial class PngCodec
{
    /// <summary>
    /// Largest data part of one IDAT chunk, 262144 bytes; 600000 compressed bytes become two full
    /// chunks and one of 75712.
    /// </summary>
    private const int IdatChunkSize = 1 << 18;

    /// <summary>Writes the picture as an 8-bit RGBA PNG, choosing a filter per row.</summary>
    public static byte[] Encode(Picture picture, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var width = picture.Width;
        var height = picture.Height;
        var stride = width * 4;
        var src = picture.Rgba;

        using var deflated = new MemoryStream();
        // Disposing the zlib stream writes out its last bytes, so deflated is complete only after
        // this block; leaveOpen keeps it readable.
        using (var zlib = new ZLibStream(deflated, level, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            var best = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var row = src.AsSpan(y * stride, stride);
                // Prediction uses the unfiltered row above, which is what the decoder will have
                // restored by then.
                var prior = y > 0 ? src.AsSpan((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
                var bestScore = long.MaxValue;
                for (byte filter = 0; filter <= 4; filter++)
                {
                    var score = FilterRow(filter, row, prior, line);
                    // Swapping the arrays saves a copy and leaves the loser as scratch space. On a
                    // tie the lower filter number stays.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        (best, line) = (line, best);
                    }
                }
                zlib.Write(best);
            }
        }

        using var png = new MemoryStream((int)deflated.Length + 128);
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(png, "IHDR"u8, ihdr);
        // The buffer can be longer than what was written, so it is cut to Length.
        var data = deflated.GetBuffer().AsSpan(0, (int)deflated.Length);
        for (var at = 0; at < data.Length; at += IdatChunkSize)
            WriteChunk(png, "IDAT"u8, data.Slice(at, Math.Min(IdatChunkSize, data.Length - at)));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>Filters one row into <paramref name="into"/> (filter byte first) and scores it by the sum of signed magnitudes.</summary>
    private static long FilterRow(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prior, byte[] into)
    {
        const int bpp = 4;
        into[0] = filter;
        long score = 0;
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = prior.IsEmpty ? 0 : prior[i];
            int upLeft = i >= bpp && !prior.IsEmpty ? prior[i - bpp] : 0;
            var value = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] - left),
                2 => (byte)(row[i] - up),
                3 => (byte)(row[i] - ((left + up) >> 1)),
                _ => (byte)(row[i] - Paeth(left, up, upLeft)),
            };
            into[i + 1] = value;
            // Bytes count as signed distances from zero: 250 stands for -6 and adds 6.
            score += value < 128 ? value : 256 - value;
        }
        return score;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, type), data)));
        output.Write(word);
    }
}
