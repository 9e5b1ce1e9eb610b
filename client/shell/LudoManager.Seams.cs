using Ludo.Client.Net;
using Ludo.Platform.Scene;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

// What the shell offers the subsystems' controllers. Services a subsystem provides are handed in by the composition.
public sealed partial class LudoManager : IShell, ISharing, IBalances, IProfileEdits
{
    private Navigation? navigation;

    public TopBarView TopBar => Ui.TopBar;

    public MenuView Menu => Ui.Menu;

    public SettingsView Settings => Ui.Settings;

    public ConnectionView Connection => Ui.Connection;

    public INotices Notices => this;

    public INavigation Navigation => navigation ??= new Navigation(text => log.Warn(text));

    public ISharing Sharing { get; set; }

    public IBalances Balances { get; set; }

    public IProfileEdits ProfileEdits { get; set; }

    public bool Loading => loadingChe;

    public void On(string eventName, Action<SocketIOEvent> handler) => socket.On(eventName, handler);

    public void EmitJson(string eventName, string json) => socket.Emit(eventName, json);

    public void Emit(string eventName) => socket.Emit(eventName);
}

public sealed partial class LudoManager
{
    // TRANSITION: these stand in until the owning subsystems' controllers provide the services.
    void ISharing.ShareText(string text) => Context.Scheduler.Start(ShareSheet(text), this);

    void ISharing.ShareToWhatsApp(string text) => Context.Platform.OpenUrl("https://wa.me/?text=" + Uri.EscapeDataString(text));

    void IBalances.RequestFresh() => CheckUser();

    void IBalances.ShowBalances()
    {
        saveScore();
        Ui.TopBar.playerWCashTxt.Content = MoneyFormat.Figure(Session.cash);
    }

    void IProfileEdits.Submit(string key, string value) => profileEditSubmit(key, value);
}
