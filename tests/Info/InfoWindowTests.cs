/*
 * Runs the whole client in a real window against a loopback server, walks through the notices and
 * information screens and saves a screenshot at each stop. The class starts one server that
 * announces maintenance and a newer version; the two banner tests start their own, without
 * maintenance and with the client's own version. Frames advance only when the host is told to run
 * them, so each wait or click is followed by running frames. Checks on panels and log entries back
 * up the pictures.
 */
using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Server;
using Ludo.Tests.EndToEnd;
using Ludo.Tests.Window;

namespace Ludo.Tests.Info;

/// <summary>The server's notices, the notifications and an information screen in the real window, saved for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed class InfoWindowTests(XvfbDisplay display) : IAsyncLifetime
{
    /// <summary>
    /// The limit for each wait, not for the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("ludo-info-window-").FullName;
    private readonly MemoryLogSink logs = new();
    private StandInServer server = null!;

    /// <summary>
    /// The version has to count as newer than the client's, or the update panel never opens and the
    /// first wait below runs out.
    /// </summary>
    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(Path.Combine(dataDirectory, "server"), logs, settings: new Dictionary<string, string?>
    {
        ["Server:Notices:AppVersion"] = "1.1.0",
        ["Server:Notices:MaintenanceEnabled"] = "true",
        ["Server:Notices:MaintenanceMessage"] = "We are adding new tournament tables. Play resumes at 6:00 pm.",
    });

    public async Task DisposeAsync()
    {
        // The server keeps its data under this directory, so it is stopped before the directory is
        // deleted.
        await server.DisposeAsync();
        Directory.Delete(dataDirectory, recursive: true);
    }

    [WindowFact]
    public void NoticesNotificationsAndRules_InTheWindow()
    {
        display.EnsureAvailable();
        var settings = RaylibHostTests.Settings(dataDirectory);
        settings["Share:AppUrl"] = "https://get.zenvaro.example/app";
        using var host = new RaylibHost(settings, logs);
        var context = host.CreateContext(Ludo.Client.ClientProgram.AppName);
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100 }, SoundBank.Create());
        // RunUntil keeps drawing frames while the server's answers arrive. On a timeout the test
        // fails with the name of what was missing.
        void Until(Func<bool> done, string what) => Assert.True(host.RunUntil(done, Patience), $"{what} never came");
        void Tap(string name)
        {
            // Controls are found by node name, and a name that can't be clicked fails the test
            // with that name. The two frames let the click take effect before the next step.
            Assert.True(host.Click(name), name);
            host.RunFrames(2);
        }
        void Save(string file)
        {
            // Ten frames give the screen time to settle before the picture is taken.
            host.RunFrames(10);
            Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, file)));
        }
        // The folder must exist before the first Save; creating one that is already there does
        // nothing.
        Directory.CreateDirectory(TestArtifacts.Screenshots);
        var updates = app.Scene.Updates;

        // Both panels are awaited together, because the maintenance panel covers the update panel
        // and each is pictured in turn.
        Until(() => updates.appMaintenecePanel.ActiveSelf && updates.appUpdatePanel.ActiveSelf, "the maintenance and update panels");
        Save("info-maintenance.png");
        // The client never lifts maintenance; the test does, to reach what lies beneath.
        updates.appMaintenecePanel.SetActive(false);
        Save("info-update.png");
        // The update panel is closed before signing up, since it would lie over the screens used
        // next.
        Tap("updateLaterBtn");

        LinkSignIn.SignUp(app, server, "9876500051", "Meera Iyer", Until);
        // Both notices are stored on the server before the notifications screen is opened, so they
        // are there for the list to show.
        server.Services.Notifications.AddGeneral("Diwali tournament: ₹10 entry, ₹5,000 prize pool, every evening from 7 pm.");
        server.Services.Notifications.AddGeneral("New: play with friends in private rooms of 2 or 4 players.");
        Tap("notifyBtn");
        // The two notices added above and at least one more child must be in the list.
        Until(() => app.Scene.Notifications.notifyScrollContent.Children.Count >= 3, "the general notifications");
        Save("info-notifications.png");
        Tap("notifyBackBtn");

        Tap("settingsBtn");
        Save("info-settings.png");
        Tap("gameRulesBtn");
        Save("info-game-rules.png");
        // The list is scrolled directly, not through the mouse, so the second picture shows a part
        // of the rules further down.
        app.Scene.Info.gameRulesPanel.Descendants().OfType<Ludo.Platform.Scene.ScrollList>().Single().ScrollBy(700);
        Save("info-game-rules-scrolled.png");
        Tap("gameRulesBackBtn");
        Tap("referEarnBtn");
        // The code on the screen is compared with the server's own record of the account, which
        // shows that it came through the connection and was not made up by the client.
        Assert.Equal(server.Services.Accounts.FindByKey("9876500051")!.ReferralCode, app.Scene.Share.referCopyTxt.Content);
        Save("refer-earn.png");
        Tap("referShareBtn");
        Until(() => app.Scene.Share.shareSheetPanel.ActiveSelf, "the invitation");
        Assert.Contains(app.Scene.Share.referCopyTxt.Content, app.Scene.Share.shareSheetTxt.Content, StringComparison.Ordinal);
        // The address is the one put in Share:AppUrl above, so this proves that the setting
        // reaches the invitation.
        Assert.EndsWith("Download now at https://get.zenvaro.example/app", app.Scene.Share.shareSheetTxt.Content, StringComparison.Ordinal);
        Save("refer-invite.png");
        // The server and the window's host write to the same log, so an error on either side fails
        // the test.
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [WindowFact]
    public async Task TheLocalServersBanner_InTheWindow()
    {
        display.EnsureAvailable();
        // A separate directory keeps this server's data apart from the one InitializeAsync has
        // already started. Announcing the built version gives the client no update to offer over
        // the banner.
        await using var local = await LoopbackServer.StartAsync(Path.Combine(dataDirectory, "banner-server"), logs, settings: new Dictionary<string, string?>
        {
            ["Server:Notices:AppVersion"] = Ludo.Client.Info.InfoController.BuiltVersion,
            ["Server:Notices:Banner"] = StandInServer.BannerPath,
        });
        using var host = new RaylibHost(RaylibHostTests.Settings(dataDirectory), logs);
        var context = host.CreateContext(Ludo.Client.ClientProgram.AppName);
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = local.Port, reconnectTime = 100 }, SoundBank.Create());
        Assert.True(host.RunUntil(() => app.Scene.Updates.bannerPanel.ActiveSelf, Patience), "the banner never came");
        host.RunFrames(10);
        Directory.CreateDirectory(TestArtifacts.Screenshots);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "info-banner.png")));
    }

    // A player signed in on this phone before starts the app: the menu comes, and over it the server's first banner with its words.
    [WindowFact]
    public async Task TheLocalServersBanner_OverTheMenu_WithItsWords()
    {
        display.EnsureAvailable();
        // One number serves as the account's key and mobile on the server and as the stored name
        // and mobile on the phone; they must agree for the stored sign-in to find the account.
        const string number = "9876543240";
        var phone = Path.Combine(dataDirectory, "banner-phone");
        Directory.CreateDirectory(phone);
        await using var local = await LoopbackServer.StartAsync(Path.Combine(dataDirectory, "banner-menu-server"), logs, settings: new Dictionary<string, string?>
        {
            ["Server:Notices:AppVersion"] = Ludo.Client.Info.InfoController.BuiltVersion,
            ["Server:Notices:Banner"] = StandInServer.BannerPath,
        });
        // The identity is taken from the directory the app will run in, so the account is tied to
        // the same device that later signs in.
        var device = Ludo.Platform.Settings.DeviceIdentity.Get(phone);
        Assert.NotNull(local.Services.Accounts.Create(number, number, "Asha Devi", "12 MG Road, Pune", null, device, null, DateTimeOffset.UtcNow));
        var stored = new Ludo.Platform.Settings.StoredSettings(Path.Combine(phone, "settings.json"), Ludo.Platform.Logging.Logger.Null);
        stored.SetString(StoredKeys.Sign, "true");
        stored.SetString(StoredKeys.Username, number);
        stored.SetString(StoredKeys.Mobile, number);
        // The settings must be on disk before the host is created, because the app starts from the
        // same phone directory.
        stored.Save();

        // Declared after the server, so it is disposed first and the client is gone before the
        // server stops.
        using var host = new RaylibHost(RaylibHostTests.Settings(phone), logs);
        var app = ClientApp.Install(host.CreateContext(ClientProgram.AppName), new SocketIOSettings { url = "127.0.0.1", port = local.Port, reconnectTime = 100 }, SoundBank.Create());
        // The banner alone could show before sign-in is done. Waiting for the name as well proves
        // that the account was loaded, since only the server was given that name.
        Assert.True(host.RunUntil(() => app.Scene.Updates.bannerPanel.ActiveSelf && app.Scene.Menu.MenuScreenObj.ActiveSelf
            && app.Scene.TopBar.playerNameTxt.Content == "Asha Devi", Patience), "the banner over the menu never came");
        // The login screen must be hidden, so the stored sign-in was used and nothing was typed.
        Assert.False(app.Scene.Login.loginScreen.ActiveSelf);
        host.RunFrames(10);
        Directory.CreateDirectory(TestArtifacts.Screenshots);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "menu-banner.png")));
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
