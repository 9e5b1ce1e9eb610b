namespace Ludo.Tests.Platform;

/// <summary>A case that needs ImageMagick's convert; skipped cleanly where it is not installed.</summary>
public sealed class ImageMagickTheoryAttribute : TheoryAttribute
{
    public const string ConvertPath = "/usr/bin/convert";

    public ImageMagickTheoryAttribute()
    {
        if (!File.Exists(ConvertPath))
            Skip = $"needs ImageMagick ({ConvertPath})";
    }
}
