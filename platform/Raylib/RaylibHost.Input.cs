using System.Numerics;
using System.Runtime.InteropServices;
using Ludo.Platform.Input;
using Ludo.Platform.Scene;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ludo.Platform.Raylib;

public sealed partial class RaylibHost
{
    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public const float WheelStep = 80f;

    private readonly InputSnapshot input = new();
    private readonly Queue<(Vector2 Window, bool Down)> simulatedPointer = new();
    private readonly List<char> simulatedCharacters = [];
    private readonly List<Key> simulatedKeys = [];
    private string? simulatedPaste;
    private readonly List<string> simulatedDrops = [];
    private bool simulatedDown;
    private bool touchWasDown;
    private Vector2 lastPointer;

    /// <summary>
    /// Queues a pointer state for a coming frame, as if the mouse were at that window point with the
    /// button up or down; one state is taken per frame, so a press and its release land in different frames.
    /// </summary>
    public void SimulatePointer(Vector2 windowPoint, bool down) => simulatedPointer.Enqueue((windowPoint, down));

    /// <summary>A tap at a window point: down on one frame, up on the next.</summary>
    public void SimulateClick(Vector2 windowPoint)
    {
        SimulatePointer(windowPoint, true);
        SimulatePointer(windowPoint, false);
    }

    /// <summary>Taps a node where it is drawn, going through the letterbox as a real click does.</summary>
    public void SimulateClick(Node node) => SimulateClick(WindowPointOf(node));

    /// <summary>Taps the first active node of that name where it is drawn; false when there is none.</summary>
    public bool Click(string name)
    {
        var node = Context.Scene.FindActive(name);
        if (node is null)
            return false;
        SimulateClick(node);
        return true;
    }

    /// <summary>Types into the focused field on the next frame, as the keyboard's character queue would.</summary>
    public void Type(string text) => simulatedCharacters.AddRange(text);

    public void Press(Key key) => simulatedKeys.Add(key);

    /// <summary>Pastes on the next frame, as Ctrl+V with this text on the clipboard would.</summary>
    public void Paste(string text) => simulatedPaste = text;

    /// <summary>Drops files on the window on the next frame, as the window system reports a drop.</summary>
    public void SimulateDrop(params string[] paths) => simulatedDrops.AddRange(paths);

    /// <summary>The window point where the middle of <paramref name="node"/> is shown.</summary>
    public Vector2 WindowPointOf(Node node) => Letterbox.ToWindow(Vector2.Transform(node.Size / 2, node.WorldMatrix));

    /// <summary>Reads the devices once into this frame's snapshot, in canvas coordinates.</summary>
    private void PollInput()
    {
        input.Clear();
        var touching = Rl.GetTouchPointCount() > 0;
        var point = touching ? Rl.GetTouchPosition(0) : Rl.GetMousePosition();
        var down = Rl.IsMouseButtonDown(MouseButton.Left) || touching;
        var pressed = Rl.IsMouseButtonPressed(MouseButton.Left) || (touching && !touchWasDown);
        var released = Rl.IsMouseButtonReleased(MouseButton.Left) || (!touching && touchWasDown);
        touchWasDown = touching;
        if (simulatedPointer.TryDequeue(out var step))
        {
            point = step.Window;
            pressed = step.Down && !simulatedDown;
            released = !step.Down && simulatedDown;
            down = step.Down;
            simulatedDown = step.Down;
        }
        input.Pointer = Letterbox.ToCanvas(point);
        input.PointerDown = down;
        input.PointerPressed = pressed;
        input.PointerReleased = released;
        input.Scroll = Rl.GetMouseWheelMove() * WheelStep;

        // The character queue holds everything typed since the last frame; drain it whole.
        for (var codepoint = Rl.GetCharPressed(); codepoint != 0; codepoint = Rl.GetCharPressed())
        {
            if (codepoint < 0x20 || codepoint is 0x7F or > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF)
                continue;
            if (codepoint > 0xFFFF)
                input.Characters.AddRange(char.ConvertFromUtf32(codepoint));
            else
                input.Characters.Add((char)codepoint);
        }
        Repeating(KeyboardKey.Backspace, Key.Backspace);
        Repeating(KeyboardKey.Delete, Key.Delete);
        Repeating(KeyboardKey.Left, Key.Left);
        Repeating(KeyboardKey.Right, Key.Right);
        if (Rl.IsKeyPressed(KeyboardKey.Enter) || Rl.IsKeyPressed(KeyboardKey.KpEnter))
            input.Keys.Add(Key.Enter);
        Once(KeyboardKey.Tab, Key.Tab);
        Once(KeyboardKey.Escape, Key.Escape);
        Once(KeyboardKey.Home, Key.Home);
        Once(KeyboardKey.End, Key.End);
        var control = Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl);
        var shift = Rl.IsKeyDown(KeyboardKey.LeftShift) || Rl.IsKeyDown(KeyboardKey.RightShift);
        if ((control && Rl.IsKeyPressed(KeyboardKey.V)) || (shift && Rl.IsKeyPressed(KeyboardKey.Insert)))
            input.Paste = Rl.GetClipboardText_() ?? "";

        if (Rl.IsFileDropped())
            ReadDroppedFiles();

        input.Characters.AddRange(simulatedCharacters);
        input.Keys.AddRange(simulatedKeys);
        if (simulatedPaste is not null)
            input.Paste = simulatedPaste;
        simulatedCharacters.Clear();
        simulatedKeys.Clear();
        simulatedPaste = null;
        input.DroppedFiles.AddRange(simulatedDrops);
        simulatedDrops.Clear();
    }

    /// <summary>Whether this frame's input holds anything from the player: a move, a press, a key, a scroll, a drop.</summary>
    private bool InputThisFrame()
    {
        var moved = input.Pointer != lastPointer;
        lastPointer = input.Pointer;
        return moved || input.PointerDown || input.PointerPressed || input.PointerReleased || input.Scroll != 0
            || input.Characters.Count > 0 || input.Keys.Count > 0 || input.Paste is not null || input.DroppedFiles.Count > 0;
    }

    // Raylib keeps the dropped paths as native UTF-8 strings until they are unloaded; copy them out first.
    private unsafe void ReadDroppedFiles()
    {
        var dropped = Rl.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < dropped.Count; i++)
            {
                if (Marshal.PtrToStringUTF8((IntPtr)dropped.Paths[i]) is { Length: > 0 } path)
                    input.DroppedFiles.Add(path);
            }
        }
        finally
        {
            Rl.UnloadDroppedFiles(dropped);
        }
    }

    private void Repeating(KeyboardKey key, Key mapped)
    {
        if (Rl.IsKeyPressed(key) || Rl.IsKeyPressedRepeat(key))
            input.Keys.Add(mapped);
    }

    private void Once(KeyboardKey key, Key mapped)
    {
        if (Rl.IsKeyPressed(key))
            input.Keys.Add(mapped);
    }
}
