/*
 * Looks up glyph numbers directly in a font file's bytes. Load reads the file and Parse finds the
 * best supported cmap subtable; the resulting map keeps the whole byte array with that subtable's
 * position and format. GlyphIndex then picks the matching lookup, Lookup12 or Lookup4, and
 * HasGlyph treats glyph 0 as absent. Numbers are big-endian, and damaged offsets surface as
 * exceptions from slicing or checked casts, which become null while parsing and 0 during lookup.
 */
using System.Buffers.Binary;

namespace Ludo.Platform.Text;

/// <summary>
/// The character-to-glyph table of a TrueType/OpenType file (its 'cmap', formats 4 and 12), read without
/// any font library, so we can tell whether a font really draws a character before we load it.
/// </summary>
public sealed class FontCharacterMap
{
    private readonly byte[] data;
    /// <summary>
    /// Absolute offset of the chosen subtable in data, not relative to the cmap table.
    /// </summary>
    private readonly int table;
    private readonly int format;

    private FontCharacterMap(byte[] data, int table, int format)
    {
        this.data = data;
        this.table = table;
        this.format = format;
    }

    /// <summary>Reads the map of a font file; null when the file is missing or is not a font we can read.</summary>
    public static FontCharacterMap? Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // Font files are small; a huge "font" is a wrong setting, not something to read whole.
            if (!info.Exists || info.Length > 64L << 20)
                return null;
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static FontCharacterMap? Parse(byte[] data)
    {
        try
        {
            // ParseFont does few length tests of its own: a slice past the end throws, and the
            // catch turns that into null.
            return ParseFont(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>The glyph that draws <paramref name="codepoint"/>, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        try
        {
            return format == 12 ? Lookup12(codepoint) : Lookup4(codepoint);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return 0;
        }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    private static FontCharacterMap? ParseFont(byte[] data)
    {
        var span = data.AsSpan();
        // Offset of the font's table directory: 0 in a plain font file, or the first entry of a
        // collection's offset list at byte 12.
        var font = 0;
        // A collection holds several fonts; the loader uses the first, so do we.
        if (span.Length >= 16 && span[..4].SequenceEqual("ttcf"u8))
            font = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span.Slice(12, 4)));
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(font + 4, 2));
        var cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var record = span.Slice(font + 12 + i * 16, 16);
            if (record[..4].SequenceEqual("cmap"u8))
            {
                cmap = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record.Slice(8, 4)));
                break;
            }
        }
        if (cmap < 0)
            return null;
        var count = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(cmap + 2, 2));
        // A lower rank wins, and the strict comparison below keeps the first of equals. If no
        // subtable has a supported combination, best stays -1 and the result is null.
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var record = span.Slice(cmap + 4 + i * 8, 8);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            // Subtable offsets count from the start of the cmap table, so its position is added.
            var offset = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]));
            var fmt = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(offset, 2));
            // Prefer full-Unicode tables, then the Basic Multilingual Plane ones.
            var rank = (platform, encoding, fmt) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                bestRank = rank;
                best = offset;
                bestFormat = fmt;
            }
        }
        return best < 0 ? null : new FontCharacterMap(data, best, bestFormat);
    }

    private int Lookup4(int codepoint)
    {
        // Format 4 holds 16-bit codes only.
        if (codepoint is < 0 or > 0xFFFF)
            return 0;
        var span = data.AsSpan();
        // Twice the segment count, which is the byte length of each of the four parallel arrays.
        // With 8 (four segments), ends begin at table + 14, starts at + 24, deltas at + 32 and
        // ranges at + 40; the extra 2 before starts skips a padding word.
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(table + 6, 2));
        var ends = table + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2; s += 2)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(ends + s, 2));
            // Segments are sorted by end code, so the first one ending at or after the codepoint
            // is the sole candidate; if it starts later, the codepoint lies in a gap.
            if (codepoint > end)
                continue;
            var start = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(starts + s, 2));
            if (codepoint < start)
                return 0;
            var delta = BinaryPrimitives.ReadInt16BigEndian(span.Slice(deltas + s, 2));
            var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(ranges + s, 2));
            // Without a range offset the glyph is the code plus delta, modulo 65536: code 65 with
            // delta -29 gives glyph 36.
            if (rangeOffset == 0)
                return (codepoint + delta) & 0xFFFF;
            // The range offset is in bytes, counted from its own entry in the ranges array, hence
            // ranges + s; each glyph number takes two bytes.
            var at = ranges + s + rangeOffset + (codepoint - start) * 2;
            var glyph = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(at, 2));
            // A stored 0 means no glyph, so delta must not be added to it.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Lookup12(int codepoint)
    {
        var span = data.AsSpan();
        var groups = BinaryPrimitives.ReadUInt32BigEndian(span.Slice(table + 12, 4));
        // Signed 64-bit bounds make hi -1 for zero groups, which skips the loop; an unsigned
        // subtraction would wrap.
        long lo = 0, hi = (long)groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            // Groups are 12 bytes each, sorted by start code: first code, last code, glyph of the
            // first code. A group starting at 0x1F600 with glyph 500 maps 0x1F603 to 503.
            var g = span.Slice(checked(table + 16 + (int)mid * 12), 12);
            var start = BinaryPrimitives.ReadUInt32BigEndian(g);
            var end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            if ((uint)codepoint < start)
                hi = mid - 1;
            else if ((uint)codepoint > end)
                lo = mid + 1;
            else
                return (int)(BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + ((uint)codepoint - start));
        }
        return 0;
    }
}
