/*
 * Plays the texting limits through a running server, with scripted clients that connect from
 * different loopback addresses. One test keeps fifteen addresses asking for eleven rounds and then
 * registers a newcomer; the other lets strangers ask for a number whose owner is registering. What
 * was texted is read from the server's outbox, and refusals from the SendSMS events a client
 * receives.
 */
using System.Net;
using System.Text.Json;
using Ludo.Protocol;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

/// <summary>The texting limits used as a lock-out: many addresses filling the minute's budget, strangers asking for someone's number.</summary>
public sealed class TextLockoutTests
{
    private const string Victim = "9876543210";

    private static string Text(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";

    private static async Task<List<ScriptedClient>> LinksAsync(GameHarness h, int first, int count)
    {
        var links = new List<ScriptedClient>();
        for (var i = 0; i < count; i++)
            links.Add(await ScriptedClient.ConnectAsync(h.Port, IPAddress.Parse($"127.0.0.{first + i}")));
        return links;
    }

    /// <summary>
    /// The tests read the outbox and the refusals right after asking, so the sync has to follow
    /// each request.
    /// </summary>
    private static async Task AskAsync(ScriptedClient link, string number)
    {
        await link.EmitAsync(GameEvents.SendSMS, r => (r.email, r.otp) = (number, "4321"));
        await link.SyncAsync();
    }

    private static int TextsTo(GameHarness h, string number) => h.Services.Outbox.Messages.Count(m => m.Number == number);

    [Fact]
    public async Task FifteenAddressesAskingAllTheTime_LeaveRoomForANewcomersCode()
    {
        await using var h = await StartAsync();
        var attackers = await LinksAsync(h, 10, 15);
        try
        {
            // Each address asks twice a minute, to numbers of its own: without a fair share that is the whole budget of 30.
            var n = 0;
            // Eleven rounds of 2 x 15 requests go to 330 different numbers, so the limit per
            // number plays no part. With fourteen others in the window an address gets one text a
            // minute, which leaves about half of the 30 free.
            for (var minute = 0; minute <= 10; minute++)
            {
                for (var round = 0; round < 2; round++)
                    foreach (var link in attackers)
                        await AskAsync(link, $"9{7_000_000_00 + n++:D9}");
                // The clock is not moved after the last round, so the newcomer arrives in a minute
                // the fifteen have just used.
                if (minute < 10)
                    h.Clock.Advance(TimeSpan.FromMinutes(1));
            }

            await using var newcomer = await ScriptedClient.ConnectAsync(h.Port, IPAddress.Parse("127.0.0.50"));
            await newcomer.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Victim, "device-new-1"));
            Assert.Equal("", Text(await newcomer.NextAsync(GameEvents.RegisterAvailable), "status"));
            await newcomer.VerifyTextedCodeAsync(h.Services.Outbox, Victim);
            // A refusal would arrive as a SendSMS event, so an empty list means the newcomer was
            // not turned away.
            Assert.Empty(newcomer.All(GameEvents.SendSMS));
        }
        finally
        {
            foreach (var link in attackers)
                await link.DisposeAsync();
        }
    }

    [Fact]
    public async Task StrangersAskingForTheOwnersNumber_DoNotBlockTheOwner_ButCannotFloodThePhone()
    {
        await using var h = await StartAsync();
        var strangers = await LinksAsync(h, 20, 5);
        try
        {
            for (var i = 0; i < 4; i++)
                await AskAsync(strangers[0], Victim);
            Assert.Equal(3, TextsTo(h, Victim));
            // 06:00:10 UTC plus the 10-minute window, to the whole minute, in Indian time.
            var refused = Assert.Single(strangers[0].All(GameEvents.SendSMS));
            // The window ends at 06:10:10 UTC, which rounds up to 06:11 and reads 11:41 AM at
            // +5:30.
            Assert.Equal(("refused", "Too many codes were asked for. Try again at 1 Jan 2026, 11:41 AM."), (Text(refused, "status"), Text(refused, "message")));

            await using var owner = await ScriptedClient.ConnectAsync(h.Port, IPAddress.Parse("127.0.0.30"));
            await owner.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Victim, "device-own-1"));
            Assert.Equal("", Text(await owner.NextAsync(GameEvents.RegisterAvailable), "status"));
            await owner.VerifyTextedCodeAsync(h.Services.Outbox, Victim);
            await owner.EmitAsync(GameEvents.RegisterAvailable, r => (r.name, r.email, r.mobile, r.address, r.deviceID) = ("Asha Devi", Victim, Victim, "Pune", "device-own-1"));
            Assert.Equal("yes", Text(await owner.NextAsync(GameEvents.VerifyUser), "status"));
            Assert.Empty(owner.All(GameEvents.SendSMS));

            // Three more addresses bring the texts nobody verified to the number's cap of 10; the owner's verified one is not among them.
            for (var s = 1; s <= 3; s++)
                for (var i = 0; i < 3; i++)
                    await AskAsync(strangers[s], Victim);
            // Three texts came from the first stranger, one went to the owner, and seven more fill
            // the cap of 10 unverified ones. The nine new requests therefore end with two
            // refusals, both for the fourth stranger.
            Assert.Equal(3 + 1 + 7, TextsTo(h, Victim));
            await AskAsync(strangers[4], Victim);
            Assert.Equal(11, TextsTo(h, Victim));
            Assert.Equal("refused", Text(Assert.Single(strangers[4].All(GameEvents.SendSMS)), "status"));
            Assert.Equal(2, strangers[3].All(GameEvents.SendSMS).Count);
        }
        finally
        {
            // The clients are closed even when an assertion fails, before the server itself is
            // disposed.
            foreach (var link in strangers)
                await link.DisposeAsync();
        }
    }
}
