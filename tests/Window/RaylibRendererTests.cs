/*
 * Checks the raylib renderer by what ends up on the canvas: fonts, text measures, shapes, clips,
 * transforms and the texture cache. Tests get a live window from Open, draw through the scene or a
 * ProbeNode, run frames, then read pixels back or look at the renderer's counters. Drawing code
 * given to a ProbeNode runs inside the host's frame, so nothing is on the canvas until RunFrames
 * has been called. Points are chosen well inside or just outside a shape's edge, to tell a
 * misplaced shape from a right one.
 */
using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Scene;
using Ludo.Platform.Text;
using static Ludo.Tests.Window.RaylibHostTests;

namespace Ludo.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class RaylibRendererTests(XvfbDisplay display) : IDisposable
{
    private static readonly Rgba Red = new(220, 30, 30);
    private static readonly Rgba Grey = new(40, 40, 40);

    private readonly string dataDirectory = Directory.CreateTempSubdirectory("ludo-render-").FullName;

    public void Dispose() => Directory.Delete(dataDirectory, recursive: true);

    [WindowFact]
    public void Fonts_HaveRealGlyphsForTheRupeeAndTheUiSymbols()
    {
        display.EnsureAvailable();
        using var host = Open(out _);
        var regular = host.Renderer.RegularFont;
        var bold = host.Renderer.BoldFont;
        Assert.False(regular.IsBuiltIn);
        Assert.NotNull(bold);
        foreach (var c in "₹•×✓→←A9")
        {
            Assert.True(regular.HasRealGlyph(c), $"regular font draws U+{(int)c:X4} as its stand-in");
            Assert.True(bold!.HasRealGlyph(c), $"bold font draws U+{(int)c:X4} as its stand-in");
        }
        Assert.True(regular.BaseSize >= 64);
        // Shapes draw with the atlas's white block, so they batch with text.
        Assert.True(regular.HasWhiteTexel);
    }

    [WindowFact]
    public void Fonts_PackEveryUiCharacterTheirFilesHaveIntoTheAtlas()
    {
        display.EnsureAvailable();
        using var host = Open(out _);
        var files = FontLocator.Locate(null, Logger.Null);
        foreach (var (path, font) in new[] { (files.Regular!, host.Renderer.RegularFont), (files.Bold!, host.Renderer.BoldFont!) })
        {
            var map = FontCharacterMap.Load(path);
            Assert.NotNull(map);
            // A glyph the atlas had no room for comes back with an empty rectangle and draws as nothing.
            var lost = UiCharacterSet.All.Where(c => c != ' ' && c != 0xA0 && map.HasGlyph(c) && !font.HasRealGlyph(c)).Select(c => $"U+{c:X4}").ToList();
            Assert.Empty(lost);
        }
    }

    [WindowFact]
    public void FontThatWillNotLoad_FallsBackToTheBuiltInFontAndStillDraws()
    {
        display.EnsureAvailable();
        using var host = Open(out var scene);
        var logs = new MemoryLogSink();
        // A second renderer beside the host's own, in the same window. It needs the host open for
        // its graphics context, and its inner using block disposes it before the host draws again.
        using (var renderer = new RaylibRenderer(new Vector2(720, 1280), new FontFiles(Path.Combine(dataDirectory, "missing.ttf"), null), new Logger("renderer", logs)))
        {
            Assert.True(renderer.RegularFont.IsBuiltIn);
            Assert.Null(renderer.BoldFont);
            Assert.True(renderer.MeasureText("Balance 1500", new TextStyle(30, Rgba.White)).X > 0);
            renderer.BeginFrame();
            // Asks for bold although BoldFont is null, so bold text has to get by with the one
            // font there is.
            renderer.DrawText("Balance ₹1500", new Vector2(10, 10), new TextStyle(30, Rgba.White, Bold: true));
            renderer.FillRect(new RectF(0, 100, 100, 100), Red, 20);
            renderer.EndFrame();
            // The rectangle spans 0 to 100 across and 100 to 200 down, so this is its centre,
            // clear of the rounded corners.
            AssertNear(Red, Pixel(renderer.CaptureCanvas(), 50, 150));
        }
        Assert.True(logs.Contains("missing.ttf"));
        // The host's own renderer is unaffected by the other one going away.
        scene.Root.Add(new Panel("After", 100, 100, Red) { Position = new Vector2(360, 640) });
        host.RunFrames(2);
        AssertNear(Red, Pixel(host.CaptureCanvas(), 360, 640));
    }

    [WindowFact]
    public void MeasureText_AddsUpAsDrawTextAdvances()
    {
        display.EnsureAvailable();
        using var host = Open(out _);
        var r = host.Renderer;
        var style = new TextStyle(30, Rgba.White);
        var whole = r.MeasureText("Balance ₹1500.5", style);
        // Cutting the text in two must not change its width; otherwise text laid out in pieces
        // would drift from text drawn whole.
        var parts = r.MeasureText("Balance ", style).X + r.MeasureText("₹1500.5", style).X;
        Assert.Equal(parts, whole.X, 2);
        Assert.Equal(30 * RaylibRenderer.LineHeight, whole.Y, 3);
        // Width grows in step with size: one sign at 60 is as wide as two at 30.
        Assert.Equal(2 * r.MeasureText("₹", style).X, r.MeasureText("₹", style with { Size = 60 }).X, 2);
        Assert.True(r.MeasureText("bold", style with { Bold = true }).X > r.MeasureText("bold", style).X);
        Assert.Equal(0, r.MeasureText("", style).X);
        // A character outside the loaded set still takes room (the missing-glyph box), never collapses.
        Assert.True(r.MeasureText("\u4E00", style).X > 0);
    }

    [WindowFact]
    public void Primitives_LandWhereTheTransformAndClipsSay()
    {
        display.EnsureAvailable();
        using var host = Open(out var scene);
        var art = DemoScene.MakeArt(64);
        var sprite = Sprite.Create(art);
        scene.Root.Add(new ProbeNode(r =>
        {
            r.FillRect(new RectF(0, 0, 720, 1280), Grey);
            // Nested clips intersect: only 150..200 × 150..200 gets the red.
            r.PushClip(new RectF(100, 100, 100, 100));
            // The outer clip covers 100 to 200 and the inner 150 to 350. Of the points read later,
            // 125 is only in the outer, 250 only in the inner and 175 in both, so a clip that
            // replaced the outer one would show at 250.
            r.PushClip(new RectF(150, 150, 200, 200));
            r.FillRect(new RectF(0, 0, 720, 1280), Red);
            r.PopClip();
            r.PopClip();
            // A quarter ring from the top, clockwise: the upper right quarter.
            r.FillRing(new Vector2(500, 200), 0, 100, 0, 90, Red);
            // Turned a quarter clockwise about (300, 500): a bar along +x becomes one along +y.
            var m = Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(300, 500);
            r.PushTransform(m);
            r.FillRect(new RectF(0, -10, 200, 20), Red);
            r.PopTransform();
            // A stroke stays inside its rectangle.
            r.StrokeRect(new RectF(400, 400, 200, 100), Red, 10, 20);
            // A quarter of a radial sprite: the upper right quarter only.
            r.DrawSpriteRadial(sprite, new RectF(100, 800, 200, 200), Rgba.White, 0.25f);
        }));
        host.RunFrames(2);
        var shot = host.CaptureCanvas();
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "primitives.png")));

        AssertNear(Red, Pixel(shot, 175, 175));
        AssertNear(Grey, Pixel(shot, 125, 125));
        AssertNear(Grey, Pixel(shot, 250, 250));

        // All three points are about 71 from the centre (500, 200), within the radius of 100, so
        // only the angle decides which is red.
        AssertNear(Red, Pixel(shot, 550, 150));
        AssertNear(Grey, Pixel(shot, 450, 150));
        AssertNear(Grey, Pixel(shot, 550, 250));

        AssertNear(Red, Pixel(shot, 300, 650));
        // Where the bar would lie if the rotation were ignored.
        AssertNear(Grey, Pixel(shot, 450, 500));

        // The left edge is at 400: 404 is in the stroke, 396 would be red if the stroke straddled
        // the edge, and (500, 450) shows that the middle stays unfilled.
        AssertNear(Red, Pixel(shot, 404, 450));
        AssertNear(Grey, Pixel(shot, 396, 450));
        AssertNear(Grey, Pixel(shot, 500, 450));

        // The sprite's centre is (200, 900). This point is in the drawn quarter, where the art's
        // own colour varies, so it is only required to differ from the background.
        Assert.NotEqual(Grey, Pixel(shot, 250, 850));
        AssertNear(Grey, Pixel(shot, 150, 850));
        AssertNear(Grey, Pixel(shot, 250, 950));
        // The top of the picture is its white bar, and it is drawn at the top.
        AssertNear(Rgba.White, Pixel(shot, 250, 805));
    }

    [WindowFact]
    public void Textures_AreCachedReuploadedOnChangeAndUnloadedWhenUnused()
    {
        display.EnsureAvailable();
        using var host = Open(out var scene);
        // A small limit, so that the eviction at the end takes a few frames.
        host.Renderer.EvictAfterFrames = 3;
        var picture = Picture.Solid(8, 8, Red);
        var image = scene.Root.Add(new Image("Pic", 100, 100, Rgba.White, Sprite.Create(picture)) { Position = new Vector2(360, 640) });
        host.RunFrames(4);
        Assert.Equal(1, host.Renderer.TextureCount);
        // Four frames with one upload: the texture is reused, not sent again for each frame.
        Assert.Equal(1, host.Renderer.TextureUploads);

        // Overwrites the pixels in place, so the Picture object stays the same; MarkChanged is
        // what announces the new content. Exactly one further upload is expected over the two
        // frames.
        Array.Fill(picture.Rgba, (byte)255);
        picture.MarkChanged();
        host.RunFrames(2);
        Assert.Equal(2, host.Renderer.TextureUploads);
        AssertNear(Rgba.White, Pixel(host.CaptureCanvas(), 360, 640));

        image.SetActive(false);
        // Six frames without a draw exceed the limit of three, so the texture must be gone.
        host.RunFrames(6);
        Assert.Equal(0, host.Renderer.TextureCount);
    }

    [WindowFact]
    public void Primitives_AllocateNothingOnceWarm()
    {
        display.EnsureAvailable();
        using var host = Open(out var scene);
        var sprite = Sprite.Create(DemoScene.MakeArt(32));
        // Starts at -1 so that the test fails if the probe never reaches its third draw.
        long allocated = -1;
        var frames = 0;
        scene.Root.Add(new ProbeNode(r =>
        {
            // Counts this thread's allocations only, and is read inside the draw call, so the
            // host's own work around it is not measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++)
            {
                r.PushTransform(Matrix3x2.CreateTranslation(i, i));
                r.PushClip(new RectF(0, 0, 600, 1000));
                r.FillRect(new RectF(10, 10, 200, 80), Red, 16);
                r.StrokeRect(new RectF(10, 10, 200, 80), Rgba.White, 3, 16);
                r.FillCircle(new Vector2(300, 300), 40, Red);
                r.FillRing(new Vector2(400, 300), 30, 50, 45, 200, Rgba.White);
                r.DrawSprite(sprite, new RectF(50, 500, 64, 64), Rgba.White);
                r.DrawSpriteRadial(sprite, new RectF(150, 500, 64, 64), Rgba.White, 0.7f);
                r.DrawText("Balance ₹1500.5 ✓", new Vector2(20, 700), new TextStyle(28, Rgba.White, i % 2 == 0));
                r.MeasureText("Balance ₹1500.5 ✓", new TextStyle(28, Rgba.White));
                r.PopClip();
                r.PopTransform();
            }
            // The first two draws may allocate while caches fill and code is compiled; only the
            // third is held to zero.
            if (++frames == 3)
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }));
        host.RunFrames(3);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The caller owns the host and disposes it. If CreateContext throws, the caller never receives
    /// the host, so it is disposed here; otherwise its window would stay open and get in the way of
    /// the next test.
    /// </summary>
    private RaylibHost Open(out SceneTree scene)
    {
        var host = new RaylibHost(Settings(dataDirectory), new MemoryLogSink());
        try
        {
            scene = host.CreateContext().Scene;
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}
