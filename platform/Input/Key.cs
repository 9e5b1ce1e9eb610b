namespace Ludo.Platform.Input;

/// <summary>Keys the UI acts on.</summary>
public enum Key
{
    Backspace,
    Delete,
    Enter,
    Tab,
    Escape,
    Left,
    Right,
    Home,
    End,
}
