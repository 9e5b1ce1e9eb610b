/*
 * Covers what a server tells a link without a sign-in, and the local page that lists sent texts.
 * Each test starts its own server, with settings given as key and value pairs where they matter,
 * and then reads events through a scripted client or the page over HTTP.
 */
using Ludo.Protocol;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

public sealed class ConnectNoticeTests
{
    [Fact]
    public async Task NewLink_GetsUpdatesMaintenanceAndCommission_FromTheSettings()
    {
        await using var h = await StartAsync(("Notices:AppVersion", "1.0.2"), ("Notices:Banner", "http://127.0.0.1/banner.png"),
            ("Notices:PurchaseMessage", "Add ₹100 today"), ("Notices:MaintenanceEnabled", "true"), ("Notices:MaintenanceMessage", "Back at 6"),
            ("Notices:Commission", "7"));
        await using var client = await h.ConnectAsync();

        var updates = (await client.NextAsync(GameEvents.AppUpdates)).GetProperty("result");
        Assert.Equal(("1.0.2", "http://127.0.0.1/banner.png", "Add ₹100 today"), (Text(updates, "version"), Text(updates, "banner"), Text(updates, "purchase_message")));
        var maintenance = (await client.NextAsync(GameEvents.Maintainence)).GetProperty("result");
        // The setting "true" reaches the client as the number 1, not as a JSON boolean.
        Assert.Equal(("Back at 6", 1), (Text(maintenance, "message"), maintenance.GetProperty("enabled").GetInt32()));
        Assert.Equal(7, Assert.Single(client.All(GameEvents.Settings)).GetProperty("commission").GetInt32());
        // The order is part of the contract: EioClient.ConnectOpenAsync reads the same three
        // notices in this order and fails on any other.
        Assert.Equal([GameEvents.AppUpdates, GameEvents.Maintainence, GameEvents.Settings], client.Received.Take(3).Select(e => e.Name));
    }

    [Fact]
    public async Task GeneralNotifications_AreSentOneEventEach_ToAnyone()
    {
        await using var h = await StartAsync();
        h.Services.Notifications.AddGeneral("Weekend tables are open");
        await using var client = await h.ConnectAsync();
        // The status sent here comes back as forYou in the answer, so the test uses a value the
        // server would hardly send by itself.
        await client.EmitAsync(GameEvents.GetNotifications, r => r.status = "other");
        var newest = await client.NextAsync(GameEvents.GetNotifications);
        var welcome = await client.NextAsync(GameEvents.GetNotifications);

        Assert.Equal(("Weekend tables are open", "other"), (Text(newest, "message"), Text(newest, "forYou")));
        Assert.StartsWith("Welcome", Text(welcome, "message"));
        // Newest comes first. The weekend message was added after the server had started with its
        // welcome, so it has the higher id.
        Assert.True(newest.GetProperty("id").GetInt32() > welcome.GetProperty("id").GetInt32());
        // The time must carry whole seconds and the fixed Indian offset, +05:30.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\+05:30$", Text(newest, "created_at"));
    }

    [Fact]
    public async Task OutboxPage_ShowsTheTexts_OnLoopbackInLocalMode()
    {
        await using var h = await StartAsync();
        // The text carries a tag so that the page can be seen to encode it: <b> must arrive as
        // &lt;b&gt;.
        h.Services.Sms.Send("9876543210", "1234 is your Ludo sign-in code. <b>");
        using var http = new HttpClient();
        var page = await http.GetStringAsync($"http://127.0.0.1:{h.Port}/dev/sms");
        Assert.Contains("1234 is your Ludo sign-in code. &lt;b&gt;", page);

        // A second server with the production settings must answer 404 on the same path, although
        // this request also comes over loopback.
        await using var remote = await StartAsync(TestServers.Production);
        var refused = await http.GetAsync($"http://127.0.0.1:{remote.Port}/dev/sms");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, refused.StatusCode);
    }
}
