/*
 * Opens and closes screens by key: Register stores a panel with optional callbacks, and Show and
 * Hide switch it.
 */
using Ludo.Platform.Scene;

namespace Ludo.Client.Shell;

/// <summary>The shell's screen table; a screen nobody registered is a fault of the composition, logged and ignored.</summary>
public sealed class Navigation(Action<string> warn) : INavigation
{
    private readonly Dictionary<Screen, (Node Panel, Action? Enter, Action? Leave)> screens = [];

    /// <summary>
    /// Registering a screen again replaces its panel and both callbacks.
    /// </summary>
    public void Register(Screen screen, Node panel, Action? enter = null, Action? leave = null) => screens[screen] = (panel, enter, leave);

    public void Show(Screen screen)
    {
        if (!screens.TryGetValue(screen, out var s))
        {
            warn($"no screen {screen} to show");
            return;
        }
        s.Panel.SetActive(true);
        // Runs with the panel already active, and again on a repeated Show.
        s.Enter?.Invoke();
    }

    public void Hide(Screen screen)
    {
        if (!screens.TryGetValue(screen, out var s))
        {
            warn($"no screen {screen} to hide");
            return;
        }
        s.Panel.SetActive(false);
        s.Leave?.Invoke();
    }

    /// <summary>
    /// An unregistered screen counts as not shown, without a warning.
    /// </summary>
    public bool IsShown(Screen screen) => screens.TryGetValue(screen, out var s) && s.Panel.ActiveSelf;
}
