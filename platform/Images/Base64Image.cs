using Ludo.Platform.Graphics;

namespace Ludo.Platform.Images;

/// <summary>Pictures kept or sent as Base64 text of PNG bytes (the avatar text).</summary>
public static class Base64Image
{
    // PNG's worst case is 16-bit RGBA stored raw: 8 bytes a pixel, plus the per-row filter bytes and chunk framing.
    private const long FramingAllowance = 1 << 20;

    /// <summary>Decodes Base64 PNG text; false for empty, non-Base64, non-PNG or oversized input.</summary>
    public static bool TryDecodePicture(string? base64, int maxPixels, out Picture? picture)
    {
        picture = null;
        if (string.IsNullOrWhiteSpace(base64) || maxPixels <= 0)
            return false;
        var text = base64.AsSpan().Trim();
        // A data address ("data:image/png;base64,...") carries the same bytes after its comma.
        if (text.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
        {
            var comma = text.IndexOf(',');
            if (comma < 0)
                return false;
            text = text[(comma + 1)..];
        }
        var limit = Math.Min((long)maxPixels * 8 + FramingAllowance, PngCodec.MaxFileBytes);
        if ((long)text.Length / 4 * 3 > limit)
            return false;
        var buffer = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64Chars(text, buffer, out var written) || written == 0)
            return false;
        return PngCodec.TryDecode(written == buffer.Length ? buffer : buffer[..written], maxPixels, out picture);
    }

    /// <summary>The picture as Base64 text of its PNG encoding.</summary>
    public static string ToBase64Png(Picture picture) => Convert.ToBase64String(PngCodec.Encode(picture));
}
