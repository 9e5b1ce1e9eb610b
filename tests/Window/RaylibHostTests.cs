/*
 * Runs the real window host against a virtual display and checks it from outside: input in, scene
 * state and pixels out. Each test builds a host on its own temporary data folder, calls
 * CreateContext, then advances frames by hand with RunFrames or RunUntil, except the quit test,
 * which hands control to Run. Input and resizing take effect only as frames run, so checks wait on
 * a condition rather than reading state at once. Settings, Pixel and AssertNear are internal
 * because other window tests use them too.
 */
using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Images;
using Ludo.Platform.Input;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class RaylibHostTests(XvfbDisplay display) : IDisposable
{
    /// <summary>
    /// Upper limit for each single wait, not for a whole test; a wait that succeeds ends early.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees settings or files stored by
    /// another.
    /// </summary>
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("ludo-window-").FullName;

    public void Dispose() => Directory.Delete(dataDirectory, recursive: true);

    /// <summary>
    /// Sound is off, so these tests need no audio device, and stored data goes to the folder given.
    /// The title is also what the first test expects to read back.
    /// </summary>
    internal static IConfiguration Settings(string dataDirectory) => new ConfigurationBuilder()
        .AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Storage:DataDir"] = dataDirectory,
            ["Audio:Enabled"] = "false",
            ["Ui:Title"] = "Ludo window test",
            ["Ui:TargetFps"] = "240",
        })
        .Build();

    [WindowFact]
    public void Window_DrawsTheSceneAndRoutesInputThroughTheLetterbox()
    {
        display.EnsureAvailable();
        var logs = new MemoryLogSink();
        using var host = new RaylibHost(Settings(dataDirectory), logs);
        var context = host.CreateContext();
        var demo = new DemoScene(context.Scene);
        Assert.Equal("Ludo window test", host.Title);
        Assert.IsType<RaylibPlatformServices>(context.Platform);

        host.RunFrames(3);
        // The canvas is 720 by 1280, so a 405 by 720 window shows it at 405 / 720 = 0.5625 with no
        // bars.
        Assert.Equal(new Vector2(405, 720), host.WindowSize);
        Assert.Equal(0.5625f, host.Letterbox.Scale, 3);

        host.SimulateClick(demo.Play);
        Assert.True(host.RunUntil(() => demo.Clicks == 1, Patience), "the click did not reach the button");

        Assert.True(host.Click("Phone"));
        Assert.True(host.RunUntil(() => demo.Phone.IsFocused, Patience), "the field did not take focus");
        // The field takes digits only: the x is dropped, and the pasted 43 follows 98765 to give
        // 9876543.
        host.Type("98765x");
        host.Paste("43");
        Assert.True(host.RunUntil(() => demo.Phone.Text == "9876543", Patience), $"typed '{demo.Phone.Text}'");
        host.Press(Key.Backspace);
        Assert.True(host.RunUntil(() => demo.Phone.Text == "987654", Patience), $"after backspace '{demo.Phone.Text}'");

        // A tap on the bar beside the canvas reaches nothing.
        host.SetWindowSize(700, 700);
        // At 700 by 700 the height decides the scale: 700 / 1280 is about 0.547, the canvas is
        // about 394 wide, and each side bar is about 153. The click at x = 20 therefore lies in
        // the left bar.
        Assert.True(host.RunUntil(() => host.WindowSize == new Vector2(700, 700), Patience), $"window stayed {host.WindowSize}");
        host.RunFrames(2);
        Assert.True(host.Letterbox.Offset.X > 100, $"no side bars: {host.Letterbox}");
        host.SimulateClick(new Vector2(20, 350));
        // Nothing is expected to happen, so there is no condition to wait for; a few frames give a
        // wrongly routed click time to count.
        host.RunFrames(3);
        Assert.Equal(1, demo.Clicks);
        host.SimulateClick(demo.Play);
        Assert.True(host.RunUntil(() => demo.Clicks == 2, Patience), "the click after resizing did not reach the button");

        host.SetWindowSize(405, 720);
        Assert.True(host.RunUntil(() => host.WindowSize == new Vector2(405, 720), Patience));
        host.RunFrames(3);
        var path = Path.Combine(TestArtifacts.Screenshots, "window-demo.png");
        Assert.True(host.SaveScreenshot(path));

        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), PngCodec.DefaultMaxPixels, out var shot));
        // The picture has the size of the canvas, not of the 405 by 720 window, so the points
        // below are canvas coordinates.
        Assert.Equal(720, shot!.Width);
        Assert.Equal(1280, shot.Height);
        AssertNear(DemoScene.BackgroundColour, Pixel(shot, 10, 640));
        AssertNear(DemoScene.ButtonColour, Pixel(shot, 180, 300));
        Assert.True(DistinctColours(shot) > 200, "the screenshot looks blank");
        // The balance line is white text on the header's blue: some pixels there are nearly white.
        Assert.True(CountNearWhite(shot, new RectF(40, 50, 640, 80)) > 200, "no text drawn in the header");
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [WindowFact]
    public void PlatformServices_UseTheSystemClipboardAndOpenOnlyCheckedLinks()
    {
        display.EnsureAvailable();
        using var host = new RaylibHost(Settings(dataDirectory), new MemoryLogSink());
        host.CreateContext();
        // Before a frame has been drawn there is nothing to save, and the call reports that with
        // false rather than throwing.
        Assert.False(host.SaveScreenshot(Path.Combine(dataDirectory, "before-any-frame.png")));
        var opened = new List<string>();
        // The callback stands where a browser would be started, so the test sees which links get
        // that far.
        var services = new RaylibPlatformServices(host, Logger.Null, url =>
        {
            opened.Add(url);
            return true;
        });
        services.SetClipboard("Room 12345 ₹50");
        host.RunFrames(2);
        Assert.Equal("Room 12345 ₹50", services.GetClipboard());
        Assert.True(services.OpenUrl("https://wa.me/911234567890"));
        Assert.False(services.OpenUrl("javascript:alert(1)"));
        // The javascript link was refused before the callback, so the list holds the web link
        // alone.
        Assert.Equal(["https://wa.me/911234567890"], opened);
        host.RunFrame();
        Assert.True(services.SaveScreenshot(Path.Combine(dataDirectory, "shot.png")));
        Assert.True(PngCodec.LooksLikePng(File.ReadAllBytes(Path.Combine(dataDirectory, "shot.png"))));
    }

    [WindowFact]
    public void Run_EndsWhenTheGameQuitsAndClosesTheWindow()
    {
        display.EnsureAvailable();
        // Not in a using statement, because Run itself is expected to dispose the host; the
        // RunFrame check below proves that it did.
        var host = new RaylibHost(Settings(dataDirectory), new MemoryLogSink());
        var context = host.CreateContext();
        var quits = new QuitProbe();
        context.AddBehaviour(quits);
        context.Scheduler.Start(QuitAfterFrames(context, 5));
        host.Run();
        Assert.Equal(1, quits.Quits);
        Assert.Throws<ObjectDisposedException>(host.RunFrame);
        // The window is closed, so another may open.
        using var again = new RaylibHost(Settings(dataDirectory), new MemoryLogSink());
    }

    /// <summary>
    /// A scheduler routine: each yield hands control back until it is resumed, so the quit is
    /// requested from inside the running loop, after the given number of yields.
    /// </summary>
    private static System.Collections.IEnumerator QuitAfterFrames(Ludo.Platform.Hosting.GameContext context, int frames)
    {
        for (var i = 0; i < frames; i++)
            yield return null;
        context.RequestQuit();
    }

    private sealed class QuitProbe : Ludo.Platform.Hosting.Behaviour
    {
        /// <summary>
        /// Counted rather than flagged, so a quit announced twice would fail the test.
        /// </summary>
        public int Quits { get; private set; }

        public override void OnApplicationQuit() => Quits++;
    }

    /// <summary>
    /// Four bytes per pixel, rows from the top: in a picture 720 wide, (10, 640) starts at (640 *
    /// 720 + 10) * 4 = 1843240. An x outside the width is not caught and may read a pixel of
    /// another row.
    /// </summary>
    internal static Rgba Pixel(Picture p, int x, int y)
    {
        var o = (y * p.Width + x) * 4;
        return new Rgba(p.Rgba[o], p.Rgba[o + 1], p.Rgba[o + 2], p.Rgba[o + 3]);
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The tolerance is inclusive:
    /// against 220, a value of 226 passes and 227 fails.
    /// </summary>
    internal static void AssertNear(Rgba expected, Rgba actual, int tolerance = 6)
    {
        var ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"expected about {expected}, got {actual}");
    }

    private static int DistinctColours(Picture p)
    {
        var seen = new HashSet<int>();
        // Packs the three colour bytes into one int, so pixels that differ only in alpha count as
        // the same colour.
        for (var i = 0; i < p.Rgba.Length; i += 4)
            seen.Add(p.Rgba[i] << 16 | p.Rgba[i + 1] << 8 | p.Rgba[i + 2]);
        return seen.Count;
    }

    /// <summary>
    /// The right and bottom edges are excluded: the header area covers x 40 to 679 and y 50 to 129.
    /// The area must lie within the picture, since Pixel does no clipping.
    /// </summary>
    private static int CountNearWhite(Picture p, RectF area)
    {
        var n = 0;
        for (var y = (int)area.Y; y < area.Bottom; y++)
        {
            for (var x = (int)area.X; x < area.Right; x++)
            {
                var c = Pixel(p, x, y);
                if (c.R > 220 && c.G > 220 && c.B > 220)
                    n++;
            }
        }
        return n;
    }
}
