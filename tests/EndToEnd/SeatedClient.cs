using Ludo.Client;
using System.Text.Json;
using Ludo.Client.Net;
using Ludo.Client.Match;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Tests.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.EndToEnd;

/// <summary>
/// The whole client on the headless host over a real link, signed up and seated at a table by requests sent straight
/// over its link, as the sign-in and lobby screens would send them. Frames are game time; waits are bounded in real time.
/// </summary>
internal sealed class SeatedClient
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    private readonly Func<Func<bool>, TimeSpan, bool> runUntil;
    private readonly Action<Node> click;
    private readonly Action quit;

    private SeatedClient(ClientApp app, MemoryLogSink log, string number, Func<Func<bool>, TimeSpan, bool> runUntil, Action<Node> click, Action quit)
    {
        this.quit = quit;
        App = app;
        Log = log;
        Number = number;
        this.runUntil = runUntil;
        this.click = click;
    }

    public ClientApp App { get; }
    public MemoryLogSink Log { get; }
    public string Number { get; }
    public long AccountId { get; private set; }
    public LudoManager Manager => App.Manager;

    public Ludo.Client.Match.MatchController Match => App.Match;
    public PlayerSession Session => App.Session;
    public MainScene Ui => App.Scene;

    /// <summary>How often the link came up and went down.</summary>
    public int Connects { get; private set; }
    public int Disconnects { get; private set; }

    private JsonElement? user;

    /// <param name="stored">The phone's stored settings; the same object again is the same phone started anew.</param>
    public static SeatedClient Start(int port, string number, SocketIOSettings? settings = null, Ludo.Platform.Settings.StoredSettings? stored = null)
    {
        var log = new MemoryLogSink();
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, log)
        {
            DeviceId = "device-" + number,
            Settings = stored ?? new(),
        };
        settings ??= new SocketIOSettings { url = "127.0.0.1", port = port, reconnectTime = 100, pingInterval = 1000, pingTimeout = 5 };
        settings.url = "127.0.0.1";
        settings.port = port;
        var host = new HeadlessHost(context);
        return Hooked(new SeatedClient(ClientApp.Install(context, settings), log, number, (done, limit) => host.RunUntil(done, limit), host.Scene.Click, host.Loop.Quit));
    }

    /// <summary>The client in a real window: clicks go through the window's pointer and the letterbox.</summary>
    public static SeatedClient InWindow(RaylibHost host, MemoryLogSink log, int port, string number)
    {
        var context = host.CreateContext(ClientProgram.AppName);
        var settings = new SocketIOSettings { url = "127.0.0.1", port = port, reconnectTime = 100, pingInterval = 1000, pingTimeout = 5 };
        return Hooked(new SeatedClient(ClientApp.Install(context, settings), log, number, host.RunUntil, host.SimulateClick, host.Loop.Quit));
    }

    private static SeatedClient Hooked(SeatedClient client)
    {
        var app = client.App;
        app.Socket.On(GameEvents.Connect, _ => client.Connects++);
        app.Socket.On(GameEvents.Disconnect, _ => client.Disconnects++);
        app.Socket.On(GameEvents.VerifyUser, e => client.user = JsonDocument.Parse(e.data ?? "{}").RootElement.Clone());
        return client;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails with <paramref name="what"/> at the deadline.</summary>
    public void Until(Func<bool> done, string what, TimeSpan? deadline = null) =>
        Assert.True(runUntil(done, deadline ?? Deadline), what + " did not happen");

    /// <summary>Runs frames until <paramref name="done"/> holds or the deadline passes; whether it held.</summary>
    public bool RunUntil(Func<bool> done, TimeSpan deadline) => runUntil(done, deadline);

    /// <summary>Taps an active node as the player would; false when it is not showing.</summary>
    public bool Click(Node node)
    {
        if (!node.ActiveInHierarchy)
            return false;
        click(node);
        return true;
    }

    /// <summary>Quits the game as the app does: the link says goodbye and closes.</summary>
    public void Quit() => quit();

    public void Emit(string name, Action<TestObject> fill)
    {
        var record = new TestObject();
        fill(record);
        App.Socket.Emit(name, record.ToJson());
    }

    /// <summary>Registers a new number with the code the server texts to its outbox and waits for the user record.</summary>
    public void SignUp(StandInServer server)
    {
        Until(() => Ui.Login.loginScreen.ActiveSelf, "the first connection");
        user = null;
        var device = "device-" + Number;
        var outbox = server.Services.Outbox;
        Emit(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, device));
        var texted = outbox.Messages.Count(t => t.Number == Number);
        Emit(GameEvents.SendSMS, r => (r.email, r.otp) = (Number, "4321"));
        Until(() => outbox.Messages.Count(t => t.Number == Number) > texted, "the code's text");
        // The outbox lists the newest text first.
        var code = CodeExchange.CodeIn(outbox.Messages.First(t => t.Number == Number));
        Emit(GameEvents.VerifyOTP, r => (r.email, r.otp, r.deviceID) = (Number, code, device));
        Emit(GameEvents.RegisterAvailable, r =>
            (r.name, r.email, r.mobile, r.address, r.deviceID) = ("Player " + Number[^2..], Number, Number, "12 MG Road, Pune", device));
        Until(() => user is not null, "the user record");
        Assert.Equal("yes", user!.Value.GetProperty("status").GetString());
        AccountId = long.Parse(user.Value.GetProperty("id").GetString()!);
        Session.email = Number;
        Session.name = "Player " + Number[^2..];
        Ui.Login.loginScreen.SetActive(false);
        Ui.Menu.MenuScreenObj.SetActive(true);
    }

    /// <summary>After the link came back: signs in again as the phone does and says it is back, which brings the match's state.</summary>
    public void SignInAgain()
    {
        user = null;
        Emit(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, "device-" + Number));
        Until(() => user is not null, "the user record after the reconnection");
        Ui.Login.loginScreen.SetActive(false);
        Emit(GameEvents.JoinSocket, r => r.email = Number);
    }

    /// <summary>Joins a table as its lobby row would: the seat count is the table's, the entry is the server's to take.</summary>
    public void JoinTable(string tableId, int seats)
    {
        // A row is tapped in the lobby, which is asking for the list; the server's answer to the join is that list.
        // The fee is the server's to check, so the row's own balance check is passed by.
        App.Lobby.ClickNormalTables();
        App.Session.player_count = seats;
        App.Lobby.buttonCallBack(tableId, "running", "no", 0m);
    }
}
