/*
 * Checks that the renderer skips frames while nothing changes, yet misses no change. Each case
 * builds the same small scene, lets it go quiet, makes one change and runs exactly one frame. Two
 * counters tell the story: frames drawn must stand still during the quiet stretch, and both drawn
 * and presented frames must go up by one after the change. A pixel of the canvas then shows that
 * the new state was really painted.
 */
using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Scene;
using static Ludo.Tests.Window.RaylibHostTests;

namespace Ludo.Tests.Window;

/// <summary>A still scene is not redrawn, and whatever changes it is drawn and shown on the very next frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class IdleFrameTests(XvfbDisplay display) : IDisposable
{
    private static readonly Rgba Grey = new(40, 40, 40);
    private static readonly Rgba Red = new(220, 30, 30);
    private static readonly Rgba Blue = new(30, 60, 220);

    /// <summary>
    /// Each case runs on its own instance of the class, so it gets its own folder, which Dispose
    /// removes.
    /// </summary>
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("ludo-idle-").FullName;

    public void Dispose() => Directory.Delete(dataDirectory, recursive: true);

    /// <summary>
    /// Each row names a change, the canvas pixel to look at and the colour expected there. For
    /// "faded", half of blue (30, 60, 220) over half of grey (40, 40, 40) gives (35, 50, 130). The
    /// label row has -1 for its place and checks the counters alone.
    /// </summary>
    [WindowTheory]
    [InlineData("panel colour", 360, 300, 220, 30, 30)]
    [InlineData("panel moved", 360, 900, 30, 60, 220)]
    [InlineData("picture pixels, same picture", 360, 640, 255, 255, 255)]
    [InlineData("picture hidden", 360, 640, 40, 40, 40)]
    [InlineData("faded", 360, 300, 35, 50, 130)]
    [InlineData("label text", -1, -1, 0, 0, 0)]
    [InlineData("change posted from another thread", 360, 300, 220, 30, 30)]
    public void ChangeAfterAnIdleStretch_IsDrawnAndShownOnTheNextFrame(string change, int x, int y, byte r, byte g, byte b)
    {
        display.EnsureAvailable();
        using var host = new RaylibHost(Settings(dataDirectory), new MemoryLogSink());
        var context = host.CreateContext();
        var root = context.Scene.Root;
        root.Add(new Panel("Back", 720, 1280, Grey) { Pivot = Vector2.Zero });
        var panel = root.Add(new Panel("Box", 200, 200, Blue) { Position = new Vector2(360, 300) });
        var picture = Picture.Solid(8, 8, Red);
        var image = root.Add(new Image("Pic", 100, 100, Rgba.White, Sprite.Create(picture)) { Position = new Vector2(360, 640) });
        var label = root.Add(new Text("Label", "Balance 100", 30, Rgba.White) { Position = new Vector2(360, 1100) });
        // The new scene needs drawing first; the count is read after these frames so that they are
        // not taken for idle redraws.
        host.RunFrames(3);

        var drawn = host.Renderer.FramesDrawn;
        host.RunFrames(40);
        Assert.Equal(drawn, host.Renderer.FramesDrawn);

        switch (change)
        {
            case "panel colour":
                panel.Colour = Red;
                break;
            case "panel moved":
                panel.Position = new Vector2(360, 900);
                break;
            case "picture pixels, same picture":
                // Writes into the picture's own array, which leaves the sprite and image objects
                // as they were; MarkChanged is what announces the new pixels.
                Array.Fill(picture.Rgba, (byte)255);
                picture.MarkChanged();
                break;
            case "picture hidden":
                image.SetActive(false);
                break;
            case "faded":
                panel.Alpha = 0.5f;
                break;
            case "label text":
                label.Content = "Balance 101";
                break;
            // Wait returns once the change is queued, so it is already there when the one frame
            // below starts.
            case "change posted from another thread":
                // As a network event reaches the frame: queued off the main thread, run by the frame's pump.
                Task.Run(() => context.SyncContext.Post(_ => panel.Colour = Red, null)).Wait();
                break;
        }
        var presented = host.FramesPresented;
        host.RunFrame();

        Assert.True(host.Renderer.LastFrameDrawn, $"{change}: not drawn on the next frame");
        // Exactly one more than before the idle stretch: neither a missed change nor a second
        // redraw would pass.
        Assert.Equal(drawn + 1, host.Renderer.FramesDrawn);
        Assert.Equal(presented + 1, host.FramesPresented);
        if (x >= 0)
            AssertNear(new Rgba(r, g, b), Pixel(host.CaptureCanvas(), x, y), tolerance: 10);
    }
}
