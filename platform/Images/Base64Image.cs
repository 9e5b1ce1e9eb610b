using Ludo.Platform.Graphics;

namespace Ludo.Platform.Images;

/// <summary>Pictures kept as Base64 text of PNG bytes.</summary>
public static class Base64Image
{
    public static bool TryDecodePicture(string? base64, int maxPixels, out Picture? picture)
    {
        picture = null;
        return false;
    }
}
