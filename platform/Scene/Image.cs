using Ludo.Platform.Graphics;
using Ludo.Platform.Images;

namespace Ludo.Platform.Scene;

/// <summary>
/// A sprite tinted by a colour (its alpha included), or without a sprite a shape in that colour. A circle image
/// shows its sprite inside the inscribed circle only. A radial image shows only <see cref="FillAmount"/> of itself,
/// clockwise from the top.
/// </summary>
public class Image : Node
{
    public Image(string name, float width = 0, float height = 0, Rgba? colour = null, Sprite? sprite = null) : base(name, width, height)
    {
        Colour = colour ?? Rgba.White;
        Sprite = sprite;
    }

    public Sprite? Sprite { get; set; }

    public Rgba Colour { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rect;

    public float CornerRadius { get; set; }

    /// <summary>Ring thickness as a share of the radius, for <see cref="ImageShape.Ring"/>.</summary>
    public float RingThickness { get; set; } = 0.2f;

    public bool Radial { get; set; }

    private float fillAmount = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the sprite and, when asked, the node's pivot to the sprite's.</summary>
    public void SetSprite(Sprite? sprite, bool usePivot = false)
    {
        Sprite = sprite;
        if (usePivot && sprite is not null)
            Pivot = sprite.Pivot;
    }

    /// <summary>What is drawn for the sprite: the sprite itself, or for a circle its round copy.</summary>
    public Sprite? DrawnSprite => Sprite is null || Shape != ImageShape.Circle ? Sprite : RoundCopy(Sprite);

    // The renderer clips to rectangles only, so a circle shows a copy of its sprite with the corners cut away, made
    // once when the sprite or its pixels change rather than every frame.
    private Sprite? roundOf;
    private int roundOfVersion;
    private Sprite? round;

    private Sprite RoundCopy(Sprite sprite)
    {
        if (ReferenceEquals(roundOf, sprite) && roundOfVersion == sprite.Picture.Version && round is not null)
            return round;
        roundOf = sprite;
        roundOfVersion = sprite.Picture.Version;
        round = Sprite.Create(PictureScaling.MaskCircle(Region(sprite)), sprite.Pivot);
        return round;
    }

    private static Picture Region(Sprite sprite)
    {
        var picture = sprite.Picture;
        var x = Math.Clamp((int)MathF.Round(sprite.Source.X), 0, picture.Width - 1);
        var y = Math.Clamp((int)MathF.Round(sprite.Source.Y), 0, picture.Height - 1);
        var width = Math.Clamp((int)MathF.Round(sprite.Source.Width), 1, picture.Width - x);
        var height = Math.Clamp((int)MathF.Round(sprite.Source.Height), 1, picture.Height - y);
        return PictureScaling.Region(picture, x, y, width, height);
    }

    protected internal override void DrawSelf(IRenderer renderer, float alpha)
    {
        var tint = Colour.Fade(alpha);
        if (tint.A == 0)
            return;
        var rect = LocalRect;
        if (DrawnSprite is { } sprite)
        {
            if (Radial)
                renderer.DrawSpriteRadial(sprite, rect, tint, FillAmount);
            else
                renderer.DrawSprite(sprite, rect, tint);
            return;
        }
        var radius = Math.Min(rect.Width, rect.Height) / 2;
        switch (Shape)
        {
            case ImageShape.Circle when Radial:
                renderer.FillRing(rect.Center, 0, radius, 0, 360 * FillAmount, tint);
                break;
            case ImageShape.Circle:
                renderer.FillCircle(rect.Center, radius, tint);
                break;
            case ImageShape.Ring:
                renderer.FillRing(rect.Center, radius * (1 - RingThickness), radius, 0, 360 * (Radial ? FillAmount : 1), tint);
                break;
            default:
                renderer.FillRect(rect, tint, CornerRadius);
                break;
        }
    }
}
