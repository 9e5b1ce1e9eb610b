/*
 * Gives the subsystems one surface over the main controller: views come from Ui, events and emits
 * go straight to socket, so both must be set before these members are used.
 */
using Ludo.Client.Net;
using Ludo.Platform.Scene;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

// What the shell offers the subsystems' controllers. Services a subsystem provides are handed in by the composition.
public sealed partial class LudoManager : IShell
{
    private Navigation? navigation;

    public TopBarView TopBar => Ui.TopBar;

    public MenuView Menu => Ui.Menu;

    public SettingsView Settings => Ui.Settings;

    public ConnectionView Connection => Ui.Connection;

    public INotices Notices => this;

    /// <summary>
    /// Made on first use. The lambda reads log when it warns, so the logger that Awake sets is
    /// used.
    /// </summary>
    public INavigation Navigation => navigation ??= new Navigation(text => log.Warn(text));

    /// <summary>
    /// Null until assigned.
    /// </summary>
    public ISharing Sharing { get; set; } = null!;

    public IBalances Balances { get; set; } = null!;

    public IProfileEdits ProfileEdits { get; set; } = null!;

    public bool Loading => loadingChe;

    public bool NetworkUp => ConnectChe;

    public void On(string eventName, Action<SocketIOEvent> handler) => socket.On(eventName, handler);

    public void EmitJson(string eventName, string json) => socket.Emit(eventName, json);

    public void Emit(string eventName) => socket.Emit(eventName);
}

