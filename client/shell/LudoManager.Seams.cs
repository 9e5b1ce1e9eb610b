using Ludo.Client.Net;
using Ludo.Platform.Scene;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

// What the shell offers the subsystems' controllers. Services a subsystem provides are handed in by the composition.
public sealed partial class LudoManager : IShell, IBalances, IProfileEdits
{
    private Navigation? navigation;

    public TopBarView TopBar => Ui.TopBar;

    public MenuView Menu => Ui.Menu;

    public SettingsView Settings => Ui.Settings;

    public ConnectionView Connection => Ui.Connection;

    public INotices Notices => this;

    public INavigation Navigation => navigation ??= TransitionNavigation();

    public ISharing Sharing { get; set; } = null!;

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
    void IBalances.RequestFresh() => CheckUser();

    void IBalances.ShowBalances()
    {
        saveScore();
        Ui.TopBar.playerWCashTxt.Content = MoneyFormat.Figure(Session.cash);
    }

    void IBalances.ShowOnWalletDialog()
    {
        Ui.Wallet.walletwCashTxt.Content = MoneyFormat.Figure(Session.cash);
        Ui.Wallet.walletCashTxt.Content = MoneyFormat.Rupees(Session.points);
    }

    void IProfileEdits.Submit(string key, string value) => profileEditSubmit(key, value);

    void IProfileEdits.OpenProfile() => ClickProfileBtn();

    // The screens other subsystems open and close, until their owners register them: made before any
    // registration, so an owner's own registration replaces these.
    private Navigation TransitionNavigation()
    {
        var screens = new Navigation(text => log.Warn(text));
        screens.Register(Screen.Wallet, Ui.Wallet.walletPanel);
        screens.Register(Screen.Search, Ui.Search.searchPanel);
        screens.Register(Screen.Result, Ui.Result.GameOverPanel);
        return screens;
    }
}
