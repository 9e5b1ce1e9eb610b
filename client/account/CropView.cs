using System.Numerics;

namespace Ludo.Client.Account;

/// <summary>
/// How the crop screen shows its picture: canvas units a picture pixel is drawn at, and where the picture's top-left
/// corner stands in the crop area. Auto zoom magnifies so the selection fills most of the area and centres it.
/// </summary>
public readonly record struct CropView(float Scale, Vector2 Origin)
{
    /// <summary>Share of the crop area the selection's longer side takes with auto zoom.</summary>
    public const float AutoZoomFill = 0.8f;

    public static CropView Of(AvatarCrop crop, float area, bool autoZoom)
    {
        var picture = new Vector2(crop.Picture.Width, crop.Picture.Height);
        var fit = area / Math.Max(picture.X, picture.Y);
        if (!autoZoom)
            return new CropView(fit, (new Vector2(area) - picture * fit) / 2);
        // Never smaller than the whole picture fitted, so a selection of all of it shows as it would without zoom.
        var scale = Math.Max(fit, AutoZoomFill * area / Math.Max(crop.Width, crop.Height));
        var middle = new Vector2(crop.X + crop.Width / 2f, crop.Y + crop.Height / 2f);
        var shown = picture * scale;
        return new CropView(scale, new Vector2(Axis(area, shown.X, middle.X * scale), Axis(area, shown.Y, middle.Y * scale)));
    }

    /// <summary>Where a point of the picture, in its pixels, stands in the crop area.</summary>
    public Vector2 InArea(float x, float y) => Origin + new Vector2(x, y) * Scale;

    // The selection's middle in the area's middle, except that a picture larger than the area never shows a gap
    // at its edge, and one smaller stands centred.
    private static float Axis(float area, float shown, float middle) =>
        shown <= area ? (area - shown) / 2 : Math.Clamp(area / 2 - middle, area - shown, 0);
}
