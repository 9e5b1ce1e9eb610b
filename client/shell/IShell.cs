using Ludo.Client.Net;
using Ludo.Platform.Logging;
using Ludo.Platform.Settings;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

/// <summary>What every subsystem's controller gets from the shell: the session, the link, the shared screens and the small services.</summary>
public interface IShell
{
    PlayerSession Session { get; }

    DeploymentSettings Deployment { get; }

    StoredSettings Prefs { get; }

    Logger Log { get; }

    /// <summary>The shell's own views: the top bar, the menu, the settings dialog and the connection panels.</summary>
    TopBarView TopBar { get; }

    MenuView Menu { get; }

    SettingsView Settings { get; }

    ConnectionView Connection { get; }

    INotices Notices { get; }

    INavigation Navigation { get; }

    ISharing Sharing { get; }

    IBalances Balances { get; }

    IProfileEdits ProfileEdits { get; }

    /// <summary>Listens for a server event; a subsystem registers the events it handles when it starts.</summary>
    void On(string eventName, Action<SocketIOEvent> handler);

    /// <summary>Sends a request record as the event's one argument.</summary>
    void Emit(string eventName, TestObject record);

    /// <summary>Sends an event's JSON argument as written.</summary>
    void EmitJson(string eventName, string json);

    /// <summary>The loading spinner: shown while a request is waiting on any screen.</summary>
    bool Loading { get; }

    void SetLoading(bool on);

    /// <summary>Plays one of the shell's sounds (button, bubble, win, dice, cut); nothing while muted.</summary>
    void soundPlay(int sound);

    /// <summary>The app lost focus and has not been back for the grace period.</summary>
    bool isGamePaused { get; }

    /// <summary>A return to the game-mode screen waits for the link to come back.</summary>
    bool backLoadingChe { get; set; }

    /// <summary>Sends an event with no argument.</summary>
    void Emit(string eventName);

    /// <summary>Starts or stops the bell's blinking on the top bar; stopped, it shows its resting look at once.</summary>
    void SetNotificationAlarm(bool on);
    /// <summary>The network check last found the network there (or has not yet found it gone).</summary>
    bool NetworkUp { get; }
}
