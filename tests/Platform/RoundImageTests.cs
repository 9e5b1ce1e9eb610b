/*
 * Draws a scene holding one image into a command list backed by a renderer that shows nothing,
 * then inspects the sprite that the draw command carries. Comparing sprite references between
 * frames shows when the round copy is reused and when it is made anew.
 */
using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;

namespace Ludo.Tests.Platform;

/// <summary>A circle image draws its sprite inside the circle: a round copy made once per sprite, not per frame.</summary>
public sealed class RoundImageTests
{
    private readonly SceneTree scene = new(720, 1280);
    private readonly DrawList frame = new(new NullRenderer());

    /// <summary>
    /// Clears the list first, since commands of an earlier frame would break the check that exactly
    /// one sprite is drawn.
    /// </summary>
    private Sprite DrawnThisFrame()
    {
        frame.Clear();
        scene.Draw(frame);
        return Assert.Single(frame.Commands.ToArray(), c => c.Kind == DrawCommandKind.DrawSprite).Sprite!;
    }

    /// <summary>
    /// Pixels are stored row by row in four bytes, with alpha last.
    /// </summary>
    private static int Alpha(Picture p, int x, int y) => p.Rgba[(y * p.Width + x) * 4 + 3];

    [Fact]
    public void ACircleImage_DrawsItsSquareSpriteWithTheCornersCut_TheSameCopyEveryFrame()
    {
        var photo = Sprite.Create(Picture.Solid(64, 64, new Rgba(200, 40, 40)));
        var image = scene.Root.Add(new Image("avatar", 100, 100, Rgba.White, photo) { Shape = ImageShape.Circle, Position = new Vector2(360, 640) });

        var drawn = DrawnThisFrame();

        Assert.NotSame(photo, drawn);
        Assert.Equal((0, 0, 0, 0), (Alpha(drawn.Picture, 0, 0), Alpha(drawn.Picture, 63, 0), Alpha(drawn.Picture, 0, 63), Alpha(drawn.Picture, 63, 63)));
        // Points one pixel in from the top and left edges are still opaque, so the circle spans
        // the full sprite.
        Assert.Equal((255, 255, 255), (Alpha(drawn.Picture, 32, 32), Alpha(drawn.Picture, 32, 1), Alpha(drawn.Picture, 1, 32)));
        Assert.Equal(255, Alpha(photo.Picture, 0, 0));
        Assert.Same(drawn, DrawnThisFrame());

        // Changes the red byte of pixel (32, 32). MarkChanged then announces the edit, and the
        // next frame must carry a new copy.
        photo.Picture.Rgba[32 * 64 * 4 + 32 * 4] = 7;
        photo.Picture.MarkChanged();
        var redrawn = DrawnThisFrame();
        Assert.NotSame(drawn, redrawn);
        Assert.Equal(7, redrawn.Picture.Rgba[32 * 64 * 4 + 32 * 4]);

        image.Shape = ImageShape.Rect;
        Assert.Same(photo, DrawnThisFrame());
    }

    [Fact]
    public void ACircleImageOfAnAtlasRegion_RoundsThatRegionOnly()
    {
        var atlas = Picture.Solid(100, 50, new Rgba(0, 0, 255));
        var region = new Sprite(atlas, new RectF(60, 10, 30, 30), new Vector2(0.5f, 0.5f));
        scene.Root.Add(new Image("face", 60, 60, Rgba.White, region) { Shape = ImageShape.Circle, Position = new Vector2(360, 640) });

        var drawn = DrawnThisFrame();

        Assert.Equal((30, 30), (drawn.Picture.Width, drawn.Picture.Height));
        // The copy has a picture of its own, so its source starts at 0, 0 rather than at the
        // region's 60, 10.
        Assert.Equal(new RectF(0, 0, 30, 30), drawn.Source);
        Assert.Equal((0, 255), (Alpha(drawn.Picture, 0, 0), Alpha(drawn.Picture, 15, 15)));
    }
}
