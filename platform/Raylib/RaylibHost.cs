using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ludo.Platform.Audio;
using Ludo.Platform.Graphics;
using Ludo.Platform.Hosting;
using Ludo.Platform.Images;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;
using Ludo.Platform.Text;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ludo.Platform.Raylib;

/// <summary>
/// Runs the game in a resizable desktop window: a portrait, phone-shaped window by default, the canvas
/// drawn off-screen and letterboxed into it. Each frame polls input once, runs the shared frame loop and
/// shows the canvas, but only when the canvas changed (or the window needs it again): a still screen
/// costs the frame's logic and a sleep, not a redraw. A screen where only small parts move (a spinner, a
/// blinking badge) with no input for a moment runs at the still-screen rate instead, as a redraw costs a
/// software GL far more than the frame's logic. raylib keeps one window per process and binds it to the
/// thread that opened it, so a host is used from that thread only.
/// </summary>
public sealed partial class RaylibHost : IDisposable
{
    public const string TitleKey = "Ui:Title";
    public const string WindowWidthKey = "Ui:WindowWidth";
    public const string WindowHeightKey = "Ui:WindowHeight";
    public const string TargetFpsKey = "Ui:TargetFps";
    public const string StillScreenFpsKey = "Ui:StillScreenFps";

    /// <summary>Frames a second while only small parts of the screen move: smooth enough for a spinner, and on a
    /// software GL each shown frame costs more than everything else the app does.</summary>
    public const int DefaultStillScreenFps = 15;
    public const string FontAtlasSizeKey = "Ui:FontAtlasSize";
    public const string FollowFocusKey = "Ui:FollowWindowFocus";
    public const string AudioEnabledKey = "Audio:Enabled";

    // An unchanged canvas is still shown again now and then, so a window the system uncovered heals.
    private static readonly TimeSpan RepresentAfter = TimeSpan.FromSeconds(1);

    // How long after the last input or whole repaint a screen whose changes are all small counts as still.
    private static readonly TimeSpan StillAfter = TimeSpan.FromSeconds(0.5);

    private static int windowOpen;

    private readonly Logger log;
    private readonly ILoggerFactory loggers;
    private readonly IConfiguration configuration;
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly List<string> pendingScreenshots = [];
    private readonly FontFiles fonts;
    private readonly int fontAtlasSize;
    private readonly bool followFocus;
    private readonly TimeSpan frameTime;
    private readonly TimeSpan stillFrameTime;
    private TimeSpan lastBusy;
    private TimeSpan lastDrawnInPart = TimeSpan.MinValue;
    private GameLoop? loop;
    private RaylibRenderer? renderer;
    private RaylibAudio? ownedAudio;
    private TimeSpan lastFrame;
    private TimeSpan nextFrame;
    private TimeSpan lastPresent;
    private Letterbox presentedBox;
    private bool hasFocus = true;
    private bool inFrame;
    private bool disposed;

    /// <summary>As the other constructor, with every line going to one provider.</summary>
    public RaylibHost(IConfiguration configuration, ILoggerProvider logs) : this(configuration, Logger.Factory(logs))
    {
    }

    /// <summary>Opens the window; <see cref="CreateContext"/> or <see cref="Attach"/> then gives it a game.</summary>
    public RaylibHost(IConfiguration configuration, ILoggerFactory loggers)
    {
        this.configuration = configuration;
        this.loggers = loggers;
        log = new Logger(loggers, "window");
        if (Interlocked.Exchange(ref windowOpen, 1) == 1)
            throw new InvalidOperationException("raylib runs one window per process; dispose the other host first.");
        var width = ReadInt(WindowWidthKey, 405, 120, 8192);
        var height = ReadInt(WindowHeightKey, 720, 160, 8192);
        var title = configuration[TitleKey] is { Length: > 0 } t ? t : "Ludo";
        fontAtlasSize = ReadInt(FontAtlasSizeKey, 72, 16, 160);
        followFocus = !string.Equals(configuration[FollowFocusKey], "false", StringComparison.OrdinalIgnoreCase);
        // raylib carries on after GLFW fails to find a display and then crashes the process; refuse first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Interlocked.Exchange(ref windowOpen, 0);
            throw new InvalidOperationException("no display: DISPLAY is not set");
        }
        try
        {
            // Before the GL driver starts its threads, so they share the capped arenas.
            NativeHeap.Limit();
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
            Rl.InitWindow(width, height, title);
            if (!Rl.IsWindowReady())
                throw new InvalidOperationException("The window could not be opened (no display? set DISPLAY or run under Xvfb).");
            Rl.SetWindowMinSize(180, 320);
            // Escape belongs to the UI (closing fields and panels), not to quitting.
            Rl.SetExitKey(KeyboardKey.Null);
            // Frames are paced here with a sleep; raylib's own pacing busy-waits the end of every frame.
            Rl.SetTargetFPS(0);
        }
        catch
        {
            Interlocked.Exchange(ref windowOpen, 0);
            throw;
        }
        var fps = ReadInt(TargetFpsKey, 60, 1, 1000);
        frameTime = TimeSpan.FromSeconds(1.0 / fps);
        stillFrameTime = TimeSpan.FromSeconds(1.0 / ReadInt(StillScreenFpsKey, Math.Min(DefaultStillScreenFps, fps), 1, fps));
        fonts = FontLocator.Locate(configuration, log);
        Title = title;
    }

    /// <summary>Opens a window with a game context ready for the entry point: scene, stored settings, audio, platform services.</summary>
    public static RaylibHost Open(IConfiguration configuration, ILoggerProvider? logs = null, string appName = "Ludo")
    {
        var host = new RaylibHost(configuration, logs ?? new ConsoleLineLoggerProvider());
        try
        {
            host.CreateContext(appName);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    public string Title { get; }

    public GameLoop Loop => loop ?? throw new InvalidOperationException("No game is attached to the window yet.");

    public GameContext Context => Loop.Context;

    public RaylibRenderer Renderer => renderer ?? throw new InvalidOperationException("No game is attached to the window yet.");

    /// <summary>Where the canvas sat in the window during the last frame.</summary>
    public Letterbox Letterbox { get; private set; }

    /// <summary>Set when the window was asked to close (its close button); the loop has then been told to quit.</summary>
    public bool CloseRequested { get; private set; }

    public long FramesRun { get; private set; }

    /// <summary>Frames that showed the canvas in the window; the others found nothing new to show.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Whether the last frame was followed by the still-screen pause: only small parts had changed, with no input, for a while.</summary>
    public bool PacedAsStill { get; private set; }

    public Vector2 WindowSize => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    /// <summary>Asks for a new window size; the window manager may take a frame or two to apply it.</summary>
    public void SetWindowSize(int width, int height)
    {
        EnsureUsable();
        Rl.SetWindowSize(Math.Max(width, 180), Math.Max(height, 320));
    }

    /// <summary>Builds a game context on this window's devices (settings and device id in the data folder) and attaches it.</summary>
    public GameContext CreateContext(string appName = "Ludo", SceneTree? scene = null)
    {
        var dataDirectory = AppConfiguration.DataDirectory(configuration, appName);
        var audioEnabled = !string.Equals(configuration[AudioEnabledKey], "false", StringComparison.OrdinalIgnoreCase);
        ownedAudio = audioEnabled ? new RaylibAudio(log.For("audio")) : null;
        var context = new GameContext(configuration, new FrameClock(), TimeProvider.System, loggers)
        {
            Scene = scene ?? new SceneTree(),
            Settings = new StoredSettings(Path.Combine(dataDirectory, "settings.json"), log.For("settings")),
            Audio = ownedAudio is not null ? ownedAudio : new SilentAudio(),
            Platform = new RaylibPlatformServices(this, log.For("platform")),
            DataDirectory = dataDirectory,
            DeviceId = DeviceIdentity.Get(dataDirectory),
        };
        Attach(context);
        return context;
    }

    /// <summary>Gives the window a game to run; its scene's canvas size fixes the off-screen canvas.</summary>
    public void Attach(GameContext context)
    {
        EnsureUsable();
        if (loop is not null)
            throw new InvalidOperationException("A game is already attached to this window.");
        var canvas = context.Scene.CanvasSize;
        renderer = new RaylibRenderer(canvas, fonts, log.For("renderer"), fontAtlasSize);
        NativeMemory.ReturnFreed();
        loop = new GameLoop(context);
        Letterbox = Letterbox.Fit(canvas, WindowSize);
    }

    /// <summary>Runs frames until the window closes or the game asks to quit, then quits the game and closes the window.</summary>
    public void Run()
    {
        while (!CloseRequested && !Context.QuitRequested)
            RunFrame();
        Loop.Quit();
        Dispose();
    }

    /// <summary>One frame: input, the game's frame drawn into the canvas, the canvas shown in the window.</summary>
    public void RunFrame()
    {
        EnsureUsable();
        var game = Loop;
        var canvasRenderer = Renderer;
        if (CloseRequested)
            return;
        Letterbox = Letterbox.Fit(canvasRenderer.CanvasSize, WindowSize);
        TrackFocus(game);
        PollInput();
        var now = watch.Elapsed;
        var seconds = FramesRun == 0 ? 1.0 / 60 : (now - lastFrame).TotalSeconds;
        lastFrame = now;
        var busy = InputThisFrame();
        var inPartBefore = canvasRenderer.FramesDrawnInPart;
        inFrame = true;
        canvasRenderer.BeginFrame();
        try
        {
            game.RunFrame(seconds, input, canvasRenderer);
        }
        finally
        {
            canvasRenderer.EndFrame();
            inFrame = false;
        }
        WritePendingScreenshots();
        var resized = Letterbox != presentedBox || Rl.IsWindowResized();
        if (canvasRenderer.FramesDrawnInPart != inPartBefore)
            lastDrawnInPart = now;
        else if (canvasRenderer.LastFrameDrawn)
            busy = true;
        if (busy || resized)
            lastBusy = now;
        if (canvasRenderer.LastFrameDrawn || resized || now - lastPresent > RepresentAfter)
        {
            Rl.BeginDrawing();
            // Bars only when the window is of another shape; a canvas covering the window needs no clear under it.
            var dest = Letterbox.Destination;
            if (dest.X > 0.01f || dest.Y > 0.01f || dest.Right < Letterbox.Window.X - 0.01f || dest.Bottom < Letterbox.Window.Y - 0.01f)
                Rl.ClearBackground(new Color(16, 16, 20, 255));
            canvasRenderer.Present(Letterbox);
            // Swaps, then reads the window system's events for the next frame.
            Rl.EndDrawing();
            presentedBox = Letterbox;
            lastPresent = now;
            FramesPresented++;
        }
        else
        {
            Rl.PollInputEvents();
        }
        FramesRun++;
        if (Rl.WindowShouldClose())
        {
            CloseRequested = true;
            game.Quit();
        }
        PacedAsStill = now - lastBusy > StillAfter && now - lastDrawnInPart <= StillAfter;
        WaitForNextFrame(now, PacedAsStill ? stillFrameTime : frameTime);
    }

    // Sleeps out the rest of the frame; the deadlines advance by whole frames, so rounding to
    // the sleep's milliseconds does not drift the rate.
    private void WaitForNextFrame(TimeSpan frameStart, TimeSpan length)
    {
        nextFrame += length;
        if (nextFrame < frameStart)
            nextFrame = frameStart + length;
        var spare = nextFrame - watch.Elapsed;
        if (spare > TimeSpan.Zero)
            Thread.Sleep(spare);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when the timeout passes first or the window closes.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > timeout || CloseRequested)
                return false;
            RunFrame();
        }
        return true;
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !CloseRequested; i++)
            RunFrame();
    }

    /// <summary>
    /// Saves the canvas of the last finished frame as PNG. Asked for during a frame (by the game),
    /// it is written as soon as that frame is finished.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (disposed || renderer is null || string.IsNullOrWhiteSpace(path))
            return false;
        if (inFrame)
        {
            pendingScreenshots.Add(path);
            return true;
        }
        if (renderer.FrameCount == 0)
            return false;
        return WriteScreenshot(path);
    }

    /// <summary>The canvas of the last finished frame.</summary>
    public Picture CaptureCanvas()
    {
        EnsureUsable();
        return Renderer.CaptureCanvas();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("The window must be closed on the thread that opened it.");
        disposed = true;
        loop?.Quit();
        renderer?.Dispose();
        ownedAudio?.Dispose();
        Rl.CloseWindow();
        Interlocked.Exchange(ref windowOpen, 0);
    }

    private void TrackFocus(GameLoop game)
    {
        if (!followFocus)
            return;
        var focused = Rl.IsWindowFocused();
        if (focused == hasFocus)
            return;
        hasFocus = focused;
        game.SetFocus(focused);
    }

    private void WritePendingScreenshots()
    {
        if (pendingScreenshots.Count == 0)
            return;
        foreach (var path in pendingScreenshots)
            WriteScreenshot(path);
        pendingScreenshots.Clear();
    }

    private bool WriteScreenshot(string path)
    {
        try
        {
            var png = PngCodec.Encode(Renderer.CaptureCanvas());
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warn($"could not save a screenshot to {path}", e);
            return false;
        }
    }

    private void EnsureUsable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("The window is bound to the thread that opened it.");
    }

    private int ReadInt(string key, int fallback, int min, int max) =>
        int.TryParse(configuration[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, min, max) : fallback;
}
