/*
 * Drives sign-in through the screens by clicking and typing at named nodes of a headless client,
 * against a server running in the same process over loopback. InitializeAsync must finish before
 * StartClient, because the client takes its port and its outbox from the server field. The client
 * and the server write to one log, so a test can wait for or rule out messages from either side.
 * The data directory outlives a server restart within a test, which is how the first test shows
 * that an account and its balance carry over.
 */
using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Ludo.Server;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.EndToEnd;

/// <summary>Sign-in over real sockets against the stand-in server, driven only through the screens.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class SignInEndToEndTests : IAsyncLifetime
{
    private const string Number = "9876543210";
    private const string Device = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// Bounds each single wait, not the whole test, so a test with several waits may run longer
    /// than this.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with an empty directory and the
    /// same number can sign up as new in both.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-e2e-signin-").FullName;
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Null until InitializeAsync has run, and replaced during the restart test, so read it afresh
    /// instead of keeping a copy across a restart.
    /// </summary>
    private StandInServer server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port; the real one is read from server.Port afterwards.
    /// </summary>
    public async Task InitializeAsync() => server = await StartServerAsync(0);

    public async Task DisposeAsync()
    {
        // The server goes first, so that it is no longer using its files when the directory is
        // deleted.
        await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Each call uses the same data directory, so a second call after a stop opens the accounts and
    /// balances that the first server left.
    /// </summary>
    private Task<StandInServer> StartServerAsync(int port) =>
        StandInServer.StartAsync(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Host"] = "127.0.0.1",
            ["Server:Mode"] = "local",
            ["Server:Port"] = port.ToString(),
            ["Server:DataDir"] = dataDir,
        }).Build(), log);

    private sealed record Client(HeadlessHost Host, ClientApp App)
    {
        public MainScene Ui => App.Scene;

        /// <summary>
        /// Runs frames until the condition holds and returns false at the deadline. It does not
        /// fail by itself, so callers assert the result with their own message.
        /// </summary>
        public bool Until(Func<bool> done) => Host.RunUntil(done, Deadline);

        public void Click(string name)
        {
            // Host.Click reports whether the node could be clicked, so a hidden or misnamed
            // control fails here with its name instead of in a later check.
            Assert.True(Host.Click(name), $"{name} is not on screen");
            // One frame passes after the click, so its effects are in place before the caller
            // looks or types.
            Host.Step();
        }

        /// <summary>
        /// The click on the field must come first, because the host's typing names no target.
        /// </summary>
        public void Type(string field, string text)
        {
            Click(field);
            Host.Type(text);
            Host.Step();
        }
    }

    /// <summary>
    /// The defaults give the registered player's device and the server-side code check; the second
    /// test overrides both to act as somebody else.
    /// </summary>
    private Client StartClient(StoredSettings stored, string device = Device, string codeCheck = "server")
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["SignIn:CodeCheck"] = codeCheck }).Build();
        var context = new GameContext(configuration, new FrameClock(), TimeProvider.System, log) { DeviceId = device, Settings = stored };
        var settings = new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100, pingInterval = 1000, pingTimeout = 5 };
        var app = ClientApp.Install(context, settings);
        // This hands over the outbox of the server running now, which is where the notice that
        // SignUp reads gets its text.
        app.Account.WatchLocalTexts(server.Services.Outbox);
        return new Client(new HeadlessHost(context), app);
    }

    /// <summary>A newcomer's sign-up, reading the code from the local notice as a player does.</summary>
    private static string SignUp(Client c)
    {
        // Waiting for the login screen alone is not enough: the loading flag must also be down
        // before the form is filled in.
        Assert.True(c.Until(() => c.Ui.Login.loginScreen.ActiveSelf && !c.App.Manager.loadingChe), "login screen never shown");
        c.Type("phoneNumber", Number);
        c.Click("privacyCheck");
        c.Click("loginSubmitBtn");
        Assert.True(c.Until(() => c.Ui.SmsNotice.smsNoticePanel.ActiveSelf), "the text never showed");
        Assert.True(c.Ui.Code.otpPanel.ActiveInHierarchy);
        // The word boundaries accept only a run of exactly four digits, so part of a ten-digit
        // phone number is not mistaken for the code. Without a match the value is empty and the
        // later check for the registration panel fails.
        var code = System.Text.RegularExpressions.Regex.Match(c.Ui.SmsNotice.smsNoticeBodyTxt.Content, @"\b[0-9]{4}\b").Value;
        c.Type("otpField", code);
        c.Click("verifyBtn");
        Assert.True(c.Until(() => c.Ui.RegisterRefer.registerReferPanel.ActiveInHierarchy), "the code was not taken");
        c.Type("regNameField2", "Asha Devi");
        c.Type("addressField", "12 MG Road, Pune");
        c.Click("registerReferSubmitBtn");
        return code;
    }

    [Fact]
    public void NewNumber_SignsUpWithTheTextedCode_GetsTheBonusOnce_AndSignsInAgainByItselfAfterAServerRestart()
    {
        var stored = new StoredSettings();
        var c = StartClient(stored);
        try
        {
            var code = SignUp(c);
            // The bonus is ₹25, which the session and the wallet hold as 2500 paise.
            Assert.True(c.Until(() => c.Ui.TopBar.playerCashTxt.Content == "₹25"), $"bonus not shown: {c.Ui.TopBar.playerCashTxt.Content}");
            Assert.True(c.Ui.TopBar.topPanel.ActiveInHierarchy);
            Assert.False(c.Ui.Login.loginScreen.ActiveSelf);
            Assert.Equal(("Asha Devi", "0"), (c.Ui.TopBar.playerNameTxt.Content, c.Ui.TopBar.playerWCashTxt.Content));
            // Neither the one-time code nor the full phone number may reach the shared log,
            // whether the client or the server writes it.
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(code) || e.Message.Contains(Number));

            // Stopped and started again on its port with the same data: the client signs in by itself, and no second bonus.
            var port = server.Port;
            // Set by a handler that is registered before the stop, so that the disconnection
            // cannot be missed.
            var dropped = false;
            c.App.Socket.On(Ludo.Protocol.GameEvents.Disconnect, _ => dropped = true);
            // Forget what is shown, so the figures after the restart can only come from the new server's answers.
            c.Ui.TopBar.playerCashTxt.Content = "";
            // A balance of -1 can't come from the wallet here, so reading 2500 later proves that a
            // fresh answer arrived.
            c.App.Session.points = -1;
            // The restart runs beside the frames, which go on on this thread: the scene belongs to it.
            var before = log.Entries.Count;
            // The port must be the old one, because the running client's socket settings still
            // point to it. The task assigns the new server before it completes, so code after the
            // wait sees the new instance.
            var restart = Task.Run(async () =>
            {
                await server.StopAsync();
                server = await StartServerAsync(port);
            });
            Assert.True(c.Until(() => restart.IsCompleted), "the server did not restart");
            Assert.True(restart.IsCompletedSuccessfully, restart.Exception?.ToString());
            Assert.True(dropped, "the link never noticed the stop");
            // Entries up to the count taken before the restart are skipped, as the first sign-in
            // may have logged the same words.
            Assert.True(c.Until(() => log.Entries.Skip(before).Any(e => e.Message.Contains("signed in as account"))), "no sign-in after the restart: " + string.Join("\n", log.Entries.Skip(before).Select(e => e.Message)));
            Assert.True(c.Until(() => c.Ui.TopBar.playerCashTxt.Content == "₹25" && !c.App.Manager.loadingChe), "the balance never came back");
            Assert.Equal(2500L, c.App.Session.points);
            Assert.False(c.Ui.Login.loginScreen.ActiveSelf);
            var account = server.Services.Accounts.FindByKey(Number)!;
            // A second bonus would make this 5000; 2500 shows that signing in again paid nothing.
            Assert.Equal(2500, server.Services.Wallet.GetBalances(account.Id).DepositPaise);
        }
        finally
        {
            c.Host.Loop.Quit();
        }
    }

    /// <summary>
    /// The number is first registered from one device, then tried from another whose client checks
    /// the code itself. The server must keep the account on the first device and link nobody to it.
    /// </summary>
    [Fact]
    public void Stranger_WithTheOldClientCheck_SignsNobodyIn()
    {
        var victim = StartClient(new StoredSettings());
        try
        {
            SignUp(victim);
            Assert.True(victim.Until(() => victim.Ui.TopBar.playerCashTxt.Content == "₹25"), "the victim never signed up");
        }
        finally
        {
            victim.Host.Loop.Quit();
        }
        var account = server.Services.Accounts.FindByKey(Number)!;
        // The first client's link has to be gone before the second starts, or the final check for
        // no links could not tell whose link it found.
        Assert.True(victim.Until(() => server.Services.Presence.LinksOf(account.Id).Count == 0), "the victim's link never closed");

        // The stranger's client draws and compares its own code, then sends "SendSMS" and "UpdateDevice".
        var stranger = StartClient(new StoredSettings(), device: "stranger-device-0001", codeCheck: "client");
        try
        {
            Assert.True(stranger.Until(() => stranger.Ui.Login.loginScreen.ActiveSelf && !stranger.App.Manager.loadingChe));
            stranger.Type("phoneNumber", Number);
            stranger.Click("privacyCheck");
            stranger.Click("loginSubmitBtn");
            Assert.True(stranger.Until(() => stranger.Ui.Code.otpPanel.ActiveInHierarchy), "no code panel");
            // The code is taken from the client's own session, not from a text, so passing the
            // panel proves nothing to the server.
            stranger.Type("otpField", stranger.App.Session.otpCode.ToString());
            stranger.Click("verifyBtn");
            Assert.False(stranger.Ui.Code.otpPanel.ActiveSelf);
            // A number registered on another device moves here: no completion form.
            Assert.False(stranger.Ui.RegisterRefer.registerReferPanel.ActiveSelf);
            // Give the server time to answer, as it would with a user record.
            var until = DateTime.UtcNow.AddSeconds(2);
            // The result is ignored because this only lets frames run for two seconds. Without it
            // the checks below could pass merely because no answer had come yet.
            stranger.Until(() => DateTime.UtcNow > until);

            Assert.False(stranger.Ui.TopBar.topPanel.ActiveSelf);
            Assert.Equal("", stranger.App.Session.name);
            // The account still belongs to the first device, so the attempt did not move it.
            Assert.Equal(Device, server.Services.Accounts.FindById(account.Id)!.DeviceId);
            Assert.Empty(server.Services.Presence.LinksOf(account.Id));
        }
        finally
        {
            stranger.Host.Loop.Quit();
        }
    }
}
