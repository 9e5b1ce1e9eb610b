using System.Diagnostics;
using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Scene;
using static Ludo.Tests.Window.RaylibHostTests;

namespace Ludo.Tests.Window;

/// <summary>A spinner turning on a still screen: only its square is repainted, and the window slows to the still-screen rate.</summary>
[Collection(WindowCollection.Name)]
public sealed class PartialRepaintTests(XvfbDisplay display) : IDisposable
{
    private static readonly Rgba Grey = new(40, 40, 40);
    private static readonly Rgba Gold = new(230, 180, 40);
    private static readonly Rgba Blue = new(30, 60, 220);

    private readonly string dataDirectory = Directory.CreateTempSubdirectory("ludo-partial-").FullName;

    public void Dispose() => Directory.Delete(dataDirectory, recursive: true);

    // A busy still screen: a background, texts, a spinner ring, and a see-through panel over part of the ring.
    private static Image Build(Node root)
    {
        root.Add(new Panel("Back", 720, 1280, Grey) { Pivot = Vector2.Zero });
        root.Add(new Text("Title", "Ludo Cash ₹1500", 48, Rgba.White) { Position = new Vector2(360, 200) });
        root.Add(new Text("Near", "Connecting to the server…", 30, Rgba.White) { Position = new Vector2(360, 560) });
        var ring = root.Add(new Image("Spinner", 120, 120, Gold) { Shape = ImageShape.Ring, Radial = true, FillAmount = 0.75f, RingThickness = 0.18f, Position = new Vector2(360, 640) });
        root.Add(new Panel("Veil", 200, 60, Blue) { Position = new Vector2(400, 640), Alpha = 0.5f });
        return ring;
    }

    [WindowFact]
    public void TurningSpinner_RepaintsItsSquareOnly_AndTheCanvasIsThatOfAWholeRepaint()
    {
        display.EnsureAvailable();
        using var host = new RaylibHost(Settings(dataDirectory), new MemoryLogSink());
        var context = host.CreateContext();
        var ring = Build(context.Scene.Root);
        // A dot sliding along under the ring: what it leaves must be repainted as well as where it goes.
        var dot = context.Scene.Root.Add(new Image("Dot", 24, 24, Rgba.White) { Shape = ImageShape.Circle, Position = new Vector2(300, 740) });
        host.RunFrames(3);

        var inPart = host.Renderer.FramesDrawnInPart;
        for (var i = 0; i < 6; i++)
        {
            ring.Rotation -= 23;
            dot.Position += new Vector2(20, 0);
            host.RunFrame();
            Assert.True(host.Renderer.LastFrameDrawn);
            // The ring's square turned (at most 120·√2 ≈ 170 across, about 555 to 725 down), the dot's two places
            // (down to 752) and a margin: a few hundredths of the canvas.
            Assert.InRange(host.Renderer.LastRepainted.Width, 1, 220);
            Assert.InRange(host.Renderer.LastRepainted.Height, 1, 220);
        }
        Assert.Equal(inPart + 6, host.Renderer.FramesDrawnInPart);
        var part = host.CaptureCanvas();

        // The same frame again, this time repainted whole.
        host.Renderer.RepaintInPart = false;
        ring.Rotation -= 23;
        dot.Position += new Vector2(20, 0);
        host.RunFrame();
        ring.Rotation += 23;
        dot.Position -= new Vector2(20, 0);
        host.RunFrame();
        Assert.Equal(new RectF(0, 0, 720, 1280), host.Renderer.LastRepainted);
        var whole = host.CaptureCanvas();

        var differing = 0;
        for (var i = 0; i < whole.Rgba.Length; i++)
        {
            if (Math.Abs(whole.Rgba[i] - part.Rgba[i]) > 1)
                differing++;
        }
        Assert.Equal(0, differing);
        // And the ring is really there: gold at its top (the ring is drawn from its top clockwise, turned since).
        Assert.Contains(Enumerable.Range(0, 360), a =>
        {
            var p = Pixel(whole, 360 + (int)(51 * MathF.Sin(a * MathF.PI / 180)), 640 - (int)(51 * MathF.Cos(a * MathF.PI / 180)));
            return Math.Abs(p.R - Gold.R) < 12 && Math.Abs(p.G - Gold.G) < 12 && Math.Abs(p.B - Gold.B) < 12;
        });
    }

    [WindowFact]
    public void OnlyASpinnerMoving_SlowsTheWindowToTheStillScreenRate_AndInputOrAWholeChangeSpeedsItUp()
    {
        display.EnsureAvailable();
        using var host = new RaylibHost(Settings(dataDirectory), new MemoryLogSink());
        var context = host.CreateContext();
        var ring = Build(context.Scene.Root);
        host.RunFrames(3);

        void Turn()
        {
            ring.Rotation -= 5;
            host.RunFrame();
        }
        // Half a second after the last whole repaint the screen counts as still.
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed < TimeSpan.FromSeconds(1))
            Turn();
        Assert.True(host.PacedAsStill);
        var frames = 0;
        var second = Stopwatch.StartNew();
        while (second.Elapsed < TimeSpan.FromSeconds(1))
        {
            Turn();
            frames++;
        }
        // 15 a second; sleeps never end early, so a loaded machine can only show fewer.
        Assert.InRange(frames, 1, RaylibHost.DefaultStillScreenFps + 2);

        host.SimulatePointer(new Vector2(100, 100), false);
        Turn();
        Assert.False(host.PacedAsStill);

        settle.Restart();
        while (settle.Elapsed < TimeSpan.FromSeconds(1))
            Turn();
        Assert.True(host.PacedAsStill);
        ((Panel)context.Scene.Root.Children[0]).Colour = Blue;
        Turn();
        Assert.False(host.PacedAsStill);
    }
}
