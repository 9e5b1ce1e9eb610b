using System.Buffers.Binary;
using System.IO.Compression;

namespace Ludo.Server.Notifications;

/// <summary>
/// The promotional banner the stand-in server serves when no picture file is set: four seat-coloured tiles and gold
/// bands on the house purple, its words above and below the tiles in the server's own pixel font, drawn and encoded
/// here as a PNG so the server needs no image library or font file.
/// </summary>
public static class BannerPicture
{
    public const int Width = 720, Height = 300;

    /// <summary>The words over the tiles, in white, and under them, in gold.</summary>
    public const string Title = "PLAY LUDO WITH FRIENDS", Subtitle = "WIN REAL CASH PRIZES";

    /// <summary>Pixels per font cell, and the top of each line of words.</summary>
    public const int TextScale = 5, TitleTop = 42, SubtitleTop = 223;

    // Two pixels down and right of the ink, so the words stand off the purple.
    private const int ShadowOffset = 2;

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static readonly Lazy<byte[]> Drawn = new(() => Encode(Width, Height, Draw()));

    /// <summary>The drawn banner, encoded once per process.</summary>
    public static byte[] Png => Drawn.Value;

    private static byte[] Draw()
    {
        var rgba = new byte[Width * Height * 4];
        (byte R, byte G, byte B)[] seats = [(0xE8, 0x4A, 0x5F), (0x2E, 0xB8, 0x72), (0xFF, 0xD2, 0x3F), (0x3F, 0xA7, 0xF5)];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // A vertical fade from the card purple to the background, gold bands near both edges.
                var t = y / (float)Height;
                var (r, g, b) = ((byte)(0x2B + (0x1A - 0x2B) * t), (byte)(0x21 + (0x14 - 0x21) * t), (byte)(0x70 + (0x46 - 0x70) * t));
                if (y is >= 18 and < 26 or >= Height - 26 and < Height - 18)
                    (r, g, b) = (0xFF, 0xC9, 0x3C);
                // Four tiles in a row across the middle, the logo's colours in seat order.
                var tile = (x - 120) / 130;
                var inTile = x >= 120 && tile < 4 && (x - 120) % 130 < 110 && y is >= 95 and < 205;
                if (inTile)
                    (r, g, b) = seats[tile];
                var i = (y * Width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 0xFF);
            }
        }
        Letter(rgba, Title, TitleTop, (0xFF, 0xFF, 0xFF));
        Letter(rgba, Subtitle, SubtitleTop, (0xFF, 0xC9, 0x3C));
        return rgba;
    }

    /// <summary>Where a line of words starts across: centred, rounded down.</summary>
    public static int LeftOf(string text) => (Width - BannerFont.WidthOf(text, TextScale)) / 2;

    // One centred line of words, its shadow first.
    private static void Letter(byte[] rgba, string text, int top, (byte R, byte G, byte B) ink)
    {
        var left = LeftOf(text);
        foreach (var (dx, colour) in new[] { (ShadowOffset, ((byte)0x14, (byte)0x0E, (byte)0x38)), (0, ink) })
        {
            for (var k = 0; k < text.Length; k++)
            {
                for (var row = 0; row < BannerFont.GlyphHeight; row++)
                {
                    for (var column = 0; column < BannerFont.GlyphWidth; column++)
                    {
                        if (!BannerFont.Ink(text[k], column, row))
                            continue;
                        var x0 = left + (k * (BannerFont.GlyphWidth + BannerFont.Spacing) + column) * TextScale + dx;
                        var y0 = top + row * TextScale + dx;
                        for (var y = y0; y < y0 + TextScale && y < Height; y++)
                        {
                            for (var x = x0; x < x0 + TextScale && x < Width; x++)
                            {
                                var i = (y * Width + x) * 4;
                                (rgba[i], rgba[i + 1], rgba[i + 2]) = colour;
                            }
                        }
                    }
                }
            }
        }
    }

    /// <summary>An 8-bit RGBA PNG with no filtering.</summary>
    internal static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = (8, 6);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, raw.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        png.Write(type);
        png.Write(data);
        var crc = Crc(Crc(0xFFFFFFFF, type), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        png.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
