using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;
using Ludo.Protocol;

namespace Ludo.Tests.Fakes;

/// <summary>
/// The shell as one subsystem's controller sees it, without the other subsystems: the shell's own views on the
/// context's scene, a screen table, and a record of everything the controller asked of the shell.
/// </summary>
public sealed class FakeShell : IShell, INotices, ISharing, IBalances, IProfileEdits
{
    private readonly Dictionary<string, List<Action<SocketIOEvent>>> handlers = [];
    private readonly Navigation navigation;

    public FakeShell(GameContext context)
    {
        Context = context;
        var root = context.Scene.Root;
        var canvas = context.Scene.CanvasSize;
        Menu = new MenuView(root, canvas);
        TopBar = new TopBarView(root, canvas);
        Settings = new SettingsView(root, canvas);
        Connection = new ConnectionView(root, canvas);
        Log = context.CreateLogger("shell");
        navigation = new Navigation(text => Log.Warn(text));
    }

    public GameContext Context { get; }

    public PlayerSession Session { get; } = new();

    public DeploymentSettings Deployment { get; set; } = new();

    public StoredSettings Prefs => Context.Settings;

    public Logger Log { get; }

    public TopBarView TopBar { get; }

    public MenuView Menu { get; }

    public SettingsView Settings { get; }

    public ConnectionView Connection { get; }

    public INotices Notices => this;

    public INavigation Navigation => navigation;

    public ISharing Sharing => this;

    public IBalances Balances => this;

    public IProfileEdits ProfileEdits => this;

    public bool Loading { get; private set; }

    /// <summary>What the network check last found; tests take it away to see what waits for it.</summary>
    public bool NetworkUp { get; set; } = true;

    /// <summary>Every event sent, as (name, JSON argument), in order.</summary>
    public List<(string Name, string Json)> Emitted { get; } = [];

    public List<string> NoticesShown { get; } = [];

    public List<string> Copied { get; } = [];

    public List<string> SharedTexts { get; } = [];

    public List<string> WhatsAppTexts { get; } = [];

    public List<(string Key, string Value)> ProfileSubmits { get; } = [];

    public List<int> SoundsPlayed { get; } = [];

    public int FreshBalanceRequests { get; private set; }

    public int BalanceShows { get; private set; }

    public int WalletDialogShows { get; private set; }

    public int ProfileOpens { get; private set; }
    public int ReferCommissionRequests { get; private set; }

    /// <summary>Every switch of the bell's alarm, in order.</summary>
    public List<bool> NotificationAlarms { get; } = [];
    public bool isGamePaused { get; set; }

    public bool backLoadingChe { get; set; }

    /// <summary>Delivers a server event to the handlers the controller registered, as the link would on the main thread.</summary>
    public void Receive(string eventName, string? json)
    {
        if (!handlers.TryGetValue(eventName, out var list))
            return;
        foreach (var handler in list.ToArray())
            handler(new SocketIOEvent(eventName, json));
    }

    public bool Handles(string eventName) => handlers.ContainsKey(eventName);

    public void On(string eventName, Action<SocketIOEvent> handler)
    {
        if (!handlers.TryGetValue(eventName, out var list))
            handlers[eventName] = list = [];
        list.Add(handler);
    }

    public void Emit(string eventName, TestObject record) => Emitted.Add((eventName, record.ToJson()));

    public void EmitJson(string eventName, string json) => Emitted.Add((eventName, json));

    /// <summary>An event with no argument is recorded with an empty JSON text.</summary>
    public void Emit(string eventName) => Emitted.Add((eventName, ""));

    public void SetLoading(bool on) => Loading = on;

    public void soundPlay(int sound) => SoundsPlayed.Add(sound);

    public void ShowNotice(string text) => NoticesShown.Add(text);

    public void CopyToClipboard(string text) => Copied.Add(text);

    public void ShareText(string text) => SharedTexts.Add(text);

    public void ShareToWhatsApp(string text) => WhatsAppTexts.Add(text);

    public void referCommission() => ReferCommissionRequests++;

    public void SetNotificationAlarm(bool on) => NotificationAlarms.Add(on);

    public void RequestFresh() => FreshBalanceRequests++;

    public void ShowBalances() => BalanceShows++;

    public void ShowOnWalletDialog() => WalletDialogShows++;

    public event Action<string>? Pushed;

    /// <summary>As the account does once a balance push is in the session.</summary>
    public void RaisePushed(string push) => Pushed?.Invoke(push);

    public void Submit(string key, string value) => ProfileSubmits.Add((key, value));

    public void OpenProfile() => ProfileOpens++;
}
