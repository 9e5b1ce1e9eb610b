using Ludo.Platform.Scene;

namespace Ludo.Client.Shell;

/// <summary>Opens and closes the screens of other subsystems without naming them.</summary>
public interface INavigation
{
    /// <summary>
    /// Called once by the owner of a screen: its panel, and work every opening or closing needs. Show and Hide only
    /// switch the panel and run that work, so a caller that used to switch the panel itself sees the same screen.
    /// </summary>
    void Register(Screen screen, Node panel, Action? enter = null, Action? leave = null);

    void Show(Screen screen);

    void Hide(Screen screen);

    bool IsShown(Screen screen);
}
