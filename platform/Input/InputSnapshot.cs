using System.Numerics;

namespace Ludo.Platform.Input;

/// <summary>One frame's input, polled once by the host: pointer in canvas coordinates, typed characters, keys and dropped files.</summary>
public sealed class InputSnapshot
{
    public Vector2 Pointer { get; set; }

    /// <summary>The pointer (mouse button or touch) went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; set; }

    public bool PointerDown { get; set; }

    /// <summary>Wheel or drag scroll this frame, in canvas units (positive scrolls the content up).</summary>
    public float Scroll { get; set; }

    public List<char> Characters { get; } = [];

    public List<Key> Keys { get; } = [];

    /// <summary>Text pasted this frame (from the clipboard), or null.</summary>
    public string? Paste { get; set; }

    /// <summary>Paths of files dropped on the window this frame, in the order the system gave them.</summary>
    public List<string> DroppedFiles { get; } = [];

    public void Clear()
    {
        PointerPressed = false;
        PointerReleased = false;
        Scroll = 0;
        Characters.Clear();
        Keys.Clear();
        Paste = null;
        DroppedFiles.Clear();
    }
}
