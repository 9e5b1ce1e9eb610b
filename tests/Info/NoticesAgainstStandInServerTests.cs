using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;
using Ludo.Server;
using Ludo.Server.Notifications;
using Ludo.Tests.EndToEnd;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Info;

/// <summary>The notices and notifications of a headless client against the stand-in server over loopback.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class NoticesAgainstStandInServerTests : IAsyncDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-e2e-notices-").FullName;
    private readonly MemoryLogSink log = new();
    private StandInServer? server;

    /// <summary>
    /// Passes the notices to the server as configuration keys, so an empty dictionary leaves the
    /// server on its own defaults. The returned host is what the waits and clicks need.
    /// </summary>
    private async Task<(HeadlessHost Host, ClientApp App)> StartAsync(Dictionary<string, string?> notices)
    {
        // The server's data goes under dataDir, so deleting that one directory at the end removes
        // it too. Client and server write to the same log.
        server = await LoopbackServer.StartAsync(Path.Combine(dataDir, "server"), log, settings: notices);
        // The client calls itself version 1.0.0, so a server setting of 1.0.0 offers no update and
        // 1.0.1 does.
        var context = new GameContext(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["App:Version"] = "1.0.0" }).Build(),
            new FrameClock(), TimeProvider.System, log)
        {
            DeviceId = "device-notices-0000000000000000",
        };
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100 });
        return (new HeadlessHost(context), app);
    }

    [Fact]
    public async Task MaintenanceAndTheBanner_FromTheServersSettings_ShowOnConnection()
    {
        var (host, app) = await StartAsync(new()
        {
            ["Server:Notices:AppVersion"] = "1.0.0",
            ["Server:Notices:Banner"] = StandInServer.BannerPath,
            ["Server:Notices:PurchaseMessage"] = "Add ₹100, get ₹10 free",
            ["Server:Notices:MaintenanceEnabled"] = "true",
            ["Server:Notices:MaintenanceMessage"] = "We are upgrading the tables. Back at 6 pm.",
        });
        var updates = app.Scene.Updates;
        RealFrames.Until(() => updates.appMaintenecePanel.ActiveSelf, "the maintenance panel", Deadline, host);
        Assert.Equal("We are upgrading the tables. Back at 6 pm.", updates.appMainteneceText.Content);
        // The banner gets its own wait, since the maintenance panel can show before the picture
        // has been fetched.
        RealFrames.Until(() => updates.bannerPanel.ActiveSelf, "the banner", Deadline, host);
        Assert.Equal((BannerPicture.Width, BannerPicture.Height), (updates.bannerImage.Sprite!.Picture.Width, updates.bannerImage.Sprite.Picture.Height));
        Assert.Equal("Add ₹100, get ₹10 free", updates.purchaseMessageT.Content);
        Assert.False(updates.appUpdatePanel.ActiveSelf);
    }

    [Fact]
    public async Task ANewerVersionInTheSettings_OffersTheUpdate_AndNoBanner()
    {
        var (host, app) = await StartAsync(new()
        {
            ["Server:Notices:AppVersion"] = "1.0.1",
            ["Server:Notices:Banner"] = StandInServer.BannerPath,
        });
        RealFrames.Until(() => app.Scene.Updates.appUpdatePanel.ActiveSelf, "the update panel", Deadline, host);
        // bannerDisplayed turns true even when an update is offered instead of a banner. Waiting
        // for it keeps the next check from passing merely because the event was not yet handled.
        RealFrames.Until(() => app.Info.bannerDisplayed, "the banner handled", Deadline, host);
        Assert.False(app.Scene.Updates.bannerPanel.ActiveSelf);
        Assert.False(app.Scene.Updates.appMaintenecePanel.ActiveSelf);
    }

    [Fact]
    public async Task APersonalNotification_RingsTheBell_ArrivesInItsTab_AndReadingItStopsTheAlarm()
    {
        var (host, app) = await StartAsync(new());
        LinkSignIn.SignUp(app, server!, "9876500041", "Ravi Kumar", (done, what) => RealFrames.Until(done, what, Deadline, host));
        // The account exists only after the sign-up above, and its id is what ties the
        // notification to this player.
        var account = server!.Services.Accounts.FindByKey("9876500041")!.Id;
        server.Services.Notifications.AddPersonal(account, "Your ₹50 withdrawal was paid");
        RealFrames.Until(() => app.Manager.notifyAlarmChe, "the alarm", Deadline, host);
        var view = app.Scene.Notifications;
        // Reads the list afresh at each call, so a wait that polls it sees items as they arrive.
        string[] Shown() => app.Scene.Notifications.notifyScrollContent.Children.Select(i => i.Find<Text>("Description")!.Content).ToArray();

        Assert.True(host.Click("notifyBtn"));
        Assert.True(view.notifyPanel.ActiveSelf);
        // Waits for a general item first; on a list still empty, the check that the personal
        // message is absent would prove nothing.
        RealFrames.Until(() => Shown().Any(m => m.StartsWith("Welcome", StringComparison.Ordinal)), "the general list", Deadline, host);
        Assert.DoesNotContain("Your ₹50 withdrawal was paid", Shown());

        Assert.True(host.Click("notifyYouTab"));
        RealFrames.Until(() => Shown().Contains("Your ₹50 withdrawal was paid"), "the personal list", Deadline, host);
        var item = app.Scene.Notifications.notifyScrollContent.Children.Single(i => i.Find<Text>("Description")!.Content == "Your ₹50 withdrawal was paid");
        // The server stamps it in Indian time; the item shows it as every moment is shown, "25 Dec 2026, 8:23 PM".
        Assert.Matches(@"^\d{1,2} (Jan|Feb|Mar|Apr|May|Jun|Jul|Aug|Sep|Oct|Nov|Dec) \d{4}, \d{1,2}:\d\d [AP]M$", item.Find<Text>("Date")!.Content);
        host.Scene.Click(item.Find("ViewBtn")!);
        Assert.True(view.notifyViewPanel.ActiveSelf);
        Assert.Equal("Your ₹50 withdrawal was paid", view.notifyVerifyDesTxt.Content);
        // The alarm goes off some frames after the item is opened, so it is waited for; the bell
        // must then rest on element 0 and the server must hold nothing unread.
        RealFrames.Until(() => !app.Manager.notifyAlarmChe, "the alarm switched off", Deadline, host);
        Assert.Same(app.Scene.TopBar.notifyIndicators[0], app.Scene.TopBar.notifyBtnImage.Sprite);
        Assert.False(server.Services.Notifications.HasUnread(account));
    }

    public async ValueTask DisposeAsync()
    {
        // The server is stopped before its directory is deleted. It is null when the start itself
        // failed.
        if (server is not null)
            await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }
}
