namespace Ludo.Platform.Graphics;

/// <summary>A decoded picture in memory: RGBA, 8 bits a channel, rows top to bottom.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        if (rgba.Length != checked(width * height * 4))
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Bumped when the pixels change, so a renderer knows to upload them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>A picture of one colour, for placeholders and tests.</summary>
    public static Picture Solid(int width, int height, Rgba colour)
    {
        var data = new byte[width * height * 4];
        for (var i = 0; i < data.Length; i += 4)
        {
            data[i] = colour.R;
            data[i + 1] = colour.G;
            data[i + 2] = colour.B;
            data[i + 3] = colour.A;
        }
        return new Picture(width, height, data);
    }
}
