using Ludo.Platform.Graphics;
using Ludo.Platform.Images;

namespace Ludo.Client.Account;

/// <summary>
/// The rectangle the player chooses over a picture: it starts as the largest centred one the aspect limits allow,
/// moves a tenth of its size a step (the buttons) or by pixels (a drag), zooms about its middle and stretches at its
/// lower-right corner, always inside the picture and within the limits, and crops to an avatar of a fixed longer side.
/// </summary>
public sealed class AvatarCrop
{
    /// <summary>Longer side of the avatar that is stored and sent.</summary>
    public const int AvatarSide = 256;

    /// <summary>The shortest side that may be chosen, so an avatar is never a blur of a few pixels.</summary>
    public const int MinSide = 32;

    // Aspect arithmetic in doubles lands a hair either side of whole pixels.
    private const double Slack = 1e-9;

    private AspectLimits limits;

    public AvatarCrop(Picture picture, AspectLimits limits)
    {
        Picture = picture;
        (Width, Height) = (picture.Width, picture.Height);
        Limits = limits;
    }

    public Picture Picture { get; }

    /// <summary>The chosen rectangle's left, top, width and height, in the picture's pixels.</summary>
    public int X { get; private set; }

    public int Y { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The limits on the rectangle's shape; a change reshapes it about its middle.</summary>
    public AspectLimits Limits
    {
        get => limits;
        set
        {
            limits = value;
            Place(X + Width / 2.0, Y + Height / 2.0, Fit(Width, Height, Picture.Width, Picture.Height));
        }
    }

    // The shortest side asked for, unless the picture itself is smaller.
    private int ShortestSide => Math.Min(MinSide, Math.Min(Picture.Width, Picture.Height));

    /// <summary>Moves by <paramref name="dx"/>, <paramref name="dy"/> tenths of the size, then scales it by <paramref name="zoom"/> about its middle.</summary>
    public void Move(int dx, int dy, float zoom)
    {
        var centreX = X + Width / 2.0 + dx * Math.Max(1, Width / 10);
        var centreY = Y + Height / 2.0 + dy * Math.Max(1, Height / 10);
        var size = (Width, Height);
        if (float.IsFinite(zoom) && zoom > 0)
        {
            // The same factor on both sides keeps the shape; it stops where either side meets the picture or the shortest side.
            var largest = Math.Min((double)Picture.Width / Width, (double)Picture.Height / Height);
            var smallest = Math.Min((double)ShortestSide / Math.Min(Width, Height), largest);
            var factor = Math.Clamp(zoom, smallest, largest);
            size = Fit(Width * factor, Height * factor, Picture.Width, Picture.Height);
        }
        Place(centreX, centreY, size);
    }

    /// <summary>Moves by <paramref name="dx"/>, <paramref name="dy"/> pixels of the picture, stopping at its edges.</summary>
    public void MoveBy(int dx, int dy)
    {
        X = (int)Math.Clamp((long)X + dx, 0, Picture.Width - Width);
        Y = (int)Math.Clamp((long)Y + dy, 0, Picture.Height - Height);
    }

    /// <summary>
    /// Stretches the rectangle towards <paramref name="width"/> × <paramref name="height"/> with its top-left corner
    /// fixed, as its lower-right corner is dragged: no further than the picture's edges and within the limits.
    /// </summary>
    public void Stretch(double width, double height)
    {
        if (double.IsNaN(width) || double.IsNaN(height))
            return;
        (Width, Height) = Fit(width, height, Picture.Width - X, Picture.Height - Y);
    }

    /// <summary>The chosen rectangle, resized so its longer side is the avatar's side.</summary>
    public Picture Crop() => PictureScaling.FitLonger(PictureScaling.Region(Picture, X, Y, Width, Height), AvatarSide);

    /// <summary>
    /// The size nearest <paramref name="width"/> × <paramref name="height"/> that fits in <paramref name="maxWidth"/> ×
    /// <paramref name="maxHeight"/> and keeps the limits; the shortest side gives way first, then the shape.
    /// </summary>
    private (int Width, int Height) Fit(double width, double height, int maxWidth, int maxHeight)
    {
        width = Within(width, ShortestSide, maxWidth);
        height = Within(height, ShortestSide, maxHeight);
        var aspect = limits.Clamp(width / height);
        // Of the rectangles of the allowed shape, the smallest that still reaches the asked corner.
        var tallest = Math.Min(maxHeight, maxWidth / aspect);
        var shortest = ShortestSide * Math.Max(1, 1 / aspect);
        var rows = (int)Within(Math.Round(Math.Max(height, width / aspect)), Math.Ceiling(shortest - Slack), Math.Floor(tallest + Slack));
        rows = Math.Max(1, rows);
        var narrowest = limits.Min > 0 ? Math.Ceiling(limits.Min * rows - Slack) : 1;
        var widest = Math.Min(maxWidth, limits.Max > 0 ? Math.Floor(limits.Max * rows + Slack) : maxWidth);
        return ((int)Math.Max(1, Within(Math.Round(aspect * rows), narrowest, widest)), rows);
    }

    // A clamp whose upper bound wins when the bounds cross.
    private static double Within(double value, double low, double high) => Math.Max(Math.Min(value, high), Math.Min(low, high));

    private void Place(double centreX, double centreY, (int Width, int Height) size)
    {
        (Width, Height) = size;
        X = (int)Math.Clamp(Math.Round(centreX - Width / 2.0), 0, Picture.Width - Width);
        Y = (int)Math.Clamp(Math.Round(centreY - Height / 2.0), 0, Picture.Height - Height);
    }
}
