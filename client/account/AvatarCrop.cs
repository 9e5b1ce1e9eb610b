using Ludo.Platform.Graphics;
using Ludo.Platform.Images;

namespace Ludo.Client.Account;

/// <summary>
/// The square the player chooses over a picture: it starts as the largest centred square, moves a tenth of its side
/// a step (the buttons) or by pixels (a drag) and zooms, always inside the picture, and crops to a square avatar of a fixed side.
/// </summary>
public sealed class AvatarCrop
{
    /// <summary>Side of the avatar that is stored and sent.</summary>
    public const int AvatarSide = 256;

    /// <summary>The smallest square that may be chosen, so an avatar is never a blur of a few pixels.</summary>
    public const int MinSide = 32;

    public AvatarCrop(Picture picture)
    {
        Picture = picture;
        Side = Math.Min(picture.Width, picture.Height);
        X = (picture.Width - Side) / 2;
        Y = (picture.Height - Side) / 2;
    }

    public Picture Picture { get; }

    /// <summary>The chosen square's left, top and side, in the picture's pixels.</summary>
    public int X { get; private set; }

    public int Y { get; private set; }

    public int Side { get; private set; }

    /// <summary>Moves by <paramref name="dx"/>, <paramref name="dy"/> tenths of the side, then scales the side by <paramref name="zoom"/> about its centre.</summary>
    public void Move(int dx, int dy, float zoom)
    {
        var step = Math.Max(1, Side / 10);
        var centreX = X + Side / 2.0 + dx * step;
        var centreY = Y + Side / 2.0 + dy * step;
        var largest = Math.Min(Picture.Width, Picture.Height);
        if (float.IsFinite(zoom) && zoom > 0)
            Side = (int)Math.Clamp(Math.Round(Side * (double)zoom), Math.Min(MinSide, largest), largest);
        X = (int)Math.Clamp(Math.Round(centreX - Side / 2.0), 0, Picture.Width - Side);
        Y = (int)Math.Clamp(Math.Round(centreY - Side / 2.0), 0, Picture.Height - Side);
    }

    /// <summary>Moves by <paramref name="dx"/>, <paramref name="dy"/> pixels of the picture, stopping at its edges.</summary>
    public void MoveBy(int dx, int dy)
    {
        X = (int)Math.Clamp((long)X + dx, 0, Picture.Width - Side);
        Y = (int)Math.Clamp((long)Y + dy, 0, Picture.Height - Side);
    }

    /// <summary>The chosen square, resized to the avatar's side.</summary>
    public Picture Crop()
    {
        return PictureScaling.CropSquare(PictureScaling.Region(Picture, X, Y, Side, Side), AvatarSide);
    }
}
