using Ludo.Client.Net;
using Ludo.Platform.Scene;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

// What the shell offers the subsystems' controllers. Services a subsystem provides are handed in by the composition.
public sealed partial class LudoManager : IShell, ISharing
{
    private Navigation? navigation;

    public TopBarView TopBar => Ui.TopBar;

    public MenuView Menu => Ui.Menu;

    public SettingsView Settings => Ui.Settings;

    public ConnectionView Connection => Ui.Connection;

    public INotices Notices => this;

    public INavigation Navigation => navigation ??= TransitionScreens(new Navigation(text => log.Warn(text)));

    public ISharing Sharing { get; set; }

    public IBalances Balances { get; set; } = null!;

    public IProfileEdits ProfileEdits { get; set; } = null!;

    public bool Loading => loadingChe;

    public bool NetworkUp => ConnectChe;

    public void On(string eventName, Action<SocketIOEvent> handler) => socket.On(eventName, handler);

    public void EmitJson(string eventName, string json) => socket.Emit(eventName, json);
}

public sealed partial class LudoManager
{
    // TRANSITION: these stand in until the owning subsystems' controllers provide the services.
    void ISharing.ShareText(string text) => Context.Scheduler.Start(ShareSheet(text), this);

    void ISharing.ShareToWhatsApp(string text) => Context.Platform.OpenUrl("https://wa.me/?text=" + Uri.EscapeDataString(text));

    // Screens the account opens whose owners do not register them yet.
    private Navigation TransitionScreens(Navigation screens)
    {
        screens.Register(Screen.AddMoneyFromWallet, Ui.InApp.inAppPanel, ClickInApp);
        screens.Register(Screen.KycAadhaar, Ui.Kyc.kycObj, () => KYC.OpenKYC(true));
        screens.Register(Screen.KycPan, Ui.Kyc.kycObj, () => KYC.OpenKYC(false));
        screens.Register(Screen.RouletteLobby, Ui.RouletteLobby.rouletteLobby);
        return screens;
    }
}
