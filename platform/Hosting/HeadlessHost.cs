using System.Diagnostics;
using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Input;
using Ludo.Platform.Scene;

namespace Ludo.Platform.Hosting;

/// <summary>
/// Runs the game without a window: tests step frames of a chosen length and click nodes by name;
/// operators run it in real time.
/// </summary>
public sealed class HeadlessHost
{
    private readonly InputSnapshot input = new();
    private readonly NullRenderer renderer = new();
    private bool pointerDown;

    public HeadlessHost(GameContext context)
    {
        Loop = new GameLoop(context);
    }

    public GameLoop Loop { get; }

    public GameContext Context => Loop.Context;

    public SceneTree Scene => Context.Scene;

    /// <summary>Runs one frame of <paramref name="seconds"/> on the main thread.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Loop.RunFrame(seconds, input, renderer);
        input.Clear();
    }

    public void StepFrames(int frames, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
            Step(seconds);
    }

    /// <summary>Runs frames of real length until <paramref name="condition"/> holds or the deadline passes.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan deadline, double seconds = 1.0 / 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > deadline)
                return false;
            Step(seconds);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Clicks the first active node of that name; false when no such node can be reached.</summary>
    public bool Click(string name)
    {
        var node = Scene.FindActive(name);
        if (node is null)
            return false;
        Scene.Click(node);
        return true;
    }

    /// <summary>Puts the pointer at a canvas point, down or up, for the next frame; a change of state presses or releases it.</summary>
    public void Pointer(Vector2 canvasPoint, bool down)
    {
        input.Pointer = canvasPoint;
        input.PointerPressed = down && !pointerDown;
        input.PointerReleased = !down && pointerDown;
        input.PointerDown = down;
        pointerDown = down;
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps and lets go there, a frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Pointer(from, true);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Pointer(Vector2.Lerp(from, to, (float)i / steps), true);
            Step();
        }
        Pointer(to, false);
        Step();
    }

    /// <summary>Turns the wheel over a canvas point on the next frame (positive scrolls content up).</summary>
    public void Wheel(Vector2 canvasPoint, float scroll)
    {
        input.Pointer = canvasPoint;
        input.Scroll += scroll;
    }

    /// <summary>Types into the focused field, as the keyboard would on the next frame.</summary>
    public void Type(string text) => input.Characters.AddRange(text);

    public void Press(Key key) => input.Keys.Add(key);

    public void Paste(string text) => input.Paste = text;

    /// <summary>Drops files on the window, as the system reports a drop, on the next frame.</summary>
    public void DropFiles(params string[] paths) => input.DroppedFiles.AddRange(paths);

    public void SetFocus(bool focused) => Loop.SetFocus(focused);

    /// <summary>Runs in real time at about 60 frames a second until the game asks to quit or the token is cancelled.</summary>
    public void Run(CancellationToken cancel)
    {
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (!cancel.IsCancellationRequested && !Context.QuitRequested)
        {
            var now = watch.Elapsed;
            Step((now - last).TotalSeconds);
            last = now;
            var spare = frame - (watch.Elapsed - now);
            if (spare > TimeSpan.Zero)
                Thread.Sleep(spare);
        }
        Loop.Quit();
    }
}
