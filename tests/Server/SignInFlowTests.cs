/*
 * Plays sign-up, sign-in, change of device and the limits on code texts through client links to a
 * running server. Each test starts its own harness, then sends game events and awaits the answers
 * by event name with NextAsync. Where a request should go unanswered there is nothing to await, so
 * the test calls SyncAsync first and then checks that All holds no such event. Codes are read from
 * the server's outbox of texts, and time passes by advancing the harness clock, so limits over
 * minutes are tested without waiting.
 */
using System.Net;
using Ludo.Protocol;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

public sealed class SignInFlowTests
{
    /// <summary>
    /// The protocol field called email carries this phone number, and the same text is the key
    /// under which FindByKey looks up the account.
    /// </summary>
    private const string Number = "9876543210";
    private const string Device = "device-aaaa-1111";

    [Fact]
    public async Task NewNumber_CodeThenAccount_SignsInAsNewUser()
    {
        await using var h = await StartAsync();
        await using var client = await h.ConnectAsync();

        await client.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, Device));
        // An empty status marks a number without an account; a known number on a new device gets
        // "device_updated" in the same event.
        Assert.Equal("", Text(await client.NextAsync(GameEvents.RegisterAvailable), "status"));
        var code = await client.TextedCodeAsync(h.Services.Outbox, Number);
        // The server texts a code of its own drawing, never the one the link offered.
        Assert.NotEqual("4321", code);
        Assert.Equal(Number, h.Services.Outbox.Messages[0].Number);
        // The check has to pass on this same link before the account details are sent, because
        // sign-up is refused on a link that did not verify the code.
        Assert.Equal(CodeCheckStatus.Ok, await client.CheckCodeAsync(Number, code));

        // RegisterAvailable goes both ways: from the server it says that the number must be
        // verified, from the client it carries the details that create the account.
        await client.EmitAsync(GameEvents.RegisterAvailable, r =>
            (r.name, r.email, r.mobile, r.address, r.deviceID) = ("Asha Devi", Number, Number, "Pune", Device));
        var user = await client.NextAsync(GameEvents.VerifyUser);

        Assert.Equal("yes", Text(user, "status"));
        Assert.Equal("new", Text(user, "new_user"));
        Assert.Equal(Number, Text(user, "email"));
        Assert.Equal(Number, Text(user, "mobile"));
        Assert.Equal("Asha Devi", Text(user, "name"));
        // Eight characters from A to Z and 2 to 9, so the digits 0 and 1 do not occur in a
        // referral code.
        Assert.Matches("^[A-Z2-9]{8}$", Text(user, "referral_code"));
        // The property must be absent, not merely empty: TryGetProperty also returns true for an
        // empty value.
        Assert.False(user.TryGetProperty("password", out _));
        // These must be present even when a new account has nothing to put in them; the key is
        // passed as the assert message so that a failure names the missing one.
        foreach (var key in new[] { "id", "chips", "cash", "account_number", "ifsc_code", "account_holder_name", "upi_id", "paytm", "played", "pan", "aadhar" })
            Assert.True(user.TryGetProperty(key, out _), key);

        // A new user asks for the bonus; the figure it sends is not the one credited.
        await client.EmitAsync(GameEvents.InsertDeposit, r => (r.email, r.firstDeposit) = (Number, "100000"));
        // The credit is 25 chips although the client wrote 100000: the amount is the server's to
        // decide.
        Assert.Equal(25m, Number(await client.NextAsync(GameEvents.Updated_Chips), "chips"));
        // Asking a second time must not pay again. The balance read after it is still 25, where a
        // second credit would make it 50.
        await client.EmitAsync(GameEvents.InsertDeposit, r => r.email = Number);
        await client.EmitAsync(GameEvents.GetDeposit, r => r.email = Number);
        var deposit = await client.NextAsync(GameEvents.GetDeposit);
        Assert.Equal(("yes", 25m), (Text(deposit, "status"), Number(deposit, "chips")));

        // Neither the code nor the whole number ever reaches a log line.
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains(code) || e.Message.Contains(Number));
    }

    [Fact]
    public async Task KnownNumberOnItsDevice_SignsStraightIn()
    {
        await using var h = await StartAsync();
        var (first, id) = await h.SignUpAsync(Number, Device);
        // The first link is closed before the player returns, so this is a plain return and not a
        // second sign-in beside an open one.
        await first.DisposeAsync();

        await using var again = await h.ConnectAsync();
        await again.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, Device));
        var user = await again.NextAsync(GameEvents.VerifyUser);

        Assert.Equal("yes", Text(user, "status"));
        Assert.Equal(id.ToString(), Text(user, "id"));
        // The property is left out for a known account, where a fresh sign-up has it set to "new";
        // together with the unchanged id this shows that no second account was made.
        Assert.False(user.TryGetProperty("new_user", out _));
        // No RegisterAvailable means that no code was asked for: number and device both match the
        // stored account.
        Assert.Empty(again.All(GameEvents.RegisterAvailable));
    }

    [Fact]
    public async Task KnownNumberOnAnotherDevice_NeedsACode_AndLeavesANotification()
    {
        await using var h = await StartAsync();
        var (first, id) = await h.SignUpAsync(Number, Device);
        // The old device has to be signed out first; while it is still signed in, another device
        // is answered with DifferentDeviceId and gets no chance to verify a code.
        await first.DisposeAsync();
        await using var phone = await h.ConnectAsync();

        await phone.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, "device-bbbb-2222"));
        Assert.Equal("device_updated", Text(await phone.NextAsync(GameEvents.RegisterAvailable), "status"));

        // Without a code texted to the number on this link the device change is refused.
        await phone.EmitAsync(GameEvents.UpdateDevice, r => (r.email, r.deviceID) = (Number, "device-bbbb-2222"));
        // The refusal sends no VerifyUser, so the link is synced before the check; otherwise the
        // list could be empty only because the request had not been handled yet.
        await phone.SyncAsync();
        Assert.Empty(phone.All(GameEvents.VerifyUser));

        // The code is verified on the very link that asks for the change, after which the same
        // UpdateDevice request that was refused above goes through.
        await phone.VerifyTextedCodeAsync(h.Services.Outbox, Number);
        await phone.EmitAsync(GameEvents.UpdateDevice, r => (r.email, r.deviceID) = (Number, "device-bbbb-2222"));
        Assert.Equal("yes", Text(await phone.NextAsync(GameEvents.VerifyUser), "status"));
        Assert.Equal("yes", Text(await phone.NextAsync(GameEvents.NotificationsAlarm), "alarm"));
        // Looks at the stored account as well, since the answer alone would not show that the new
        // device was saved.
        Assert.Equal("device-bbbb-2222", h.Services.Accounts.FindById(id)!.DeviceId);

        await phone.EmitAsync(GameEvents.GetNotifications, r => (r.email, r.status) = (Number, "you"));
        var note = await phone.NextAsync(GameEvents.GetNotifications);
        Assert.Equal("you", Text(note, "forYou"));
        Assert.Contains("new device", Text(note, "message"));

        // Marking the notifications as read turns the alarm raised by the device change from "yes"
        // to "no".
        await phone.EmitAsync(GameEvents.NotificationsRead, r => r.email = Number);
        Assert.Equal("no", Text(await phone.NextAsync(GameEvents.NotificationsAlarm), "alarm"));
    }

    [Fact]
    public async Task DeviceOfAnotherNumber_IsOneDeviceOnly_AndSignedInElsewhere_IsDifferentDeviceId()
    {
        await using var h = await StartAsync();
        var (signedIn, _) = await h.SignUpAsync(Number, Device);
        // Keeps the first link open to the end of the block. The second refusal depends on it:
        // with the number signed out, the same request would lead to a code and the
        // "device_updated" status instead.
        await using (signedIn)
        {
            await using var other = await h.ConnectAsync();
            // A new number on a device that already belongs to an account: the device decides, and
            // the answer is OneDeviceOnly.
            await other.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = ("9123456789", Device));
            await other.NextAsync(GameEvents.OneDeviceOnly);

            // The reverse case, the signed-in number on an unknown device. It is turned away
            // before any code is offered, which the empty RegisterAvailable list confirms.
            await other.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, "device-cccc-3333"));
            await other.NextAsync(GameEvents.DifferentDeviceId);
            Assert.Empty(other.All(GameEvents.RegisterAvailable));
        }
    }

    [Fact]
    public async Task CodeTexts_AreLimitedPerNumberAndWindow()
    {
        await using var h = await StartAsync();
        await using var client = await h.ConnectAsync();
        // Five requests for one number, offering 1111, 2222 and so on up to 5555. Only three lead
        // to a text, so offering a different code each time does not get round the limit.
        for (var i = 0; i < 5; i++)
            await client.EmitAsync(GameEvents.SendSMS, r => (r.email, r.otp) = (Number, $"{1111 * (i % 8 + 1)}"));
        await client.SyncAsync();
        Assert.Equal(3, h.Services.Outbox.Messages.Count);

        // After ten minutes the three earlier texts no longer count, so the next request brings
        // the total to four.
        h.Clock.Advance(TimeSpan.FromMinutes(10));
        await client.EmitAsync(GameEvents.SendSMS, r => (r.email, r.otp) = (Number, "9999"));
        await client.SyncAsync();
        Assert.Equal(4, h.Services.Outbox.Messages.Count);
    }

    [Fact]
    public async Task CodeTexts_FromManyAddresses_StopAtTheOverallLimit_AndThatIsLoggedOnce()
    {
        // Lowers the overall limit to 5 a minute so that eight links are enough to pass it.
        await using var h = await StartAsync(("SignIn:TextsPerMinute", "5"));
        // The links are kept in a list because the last one is used again after the loop, and so
        // that the finally block closes those already opened if a step fails midway.
        var links = new List<ScriptedClient>();
        try
        {
            for (var i = 0; i < 8; i++)
            {
                // Each link from an address of its own, each text to a number of its own: no other limit applies.
                var link = await ScriptedClient.ConnectAsync(h.Port, IPAddress.Parse($"127.0.0.{i + 2}"));
                links.Add(link);
                await link.EmitAsync(GameEvents.SendSMS, r => (r.email, r.otp) = ($"98765432{i + 10}", "4321"));
                await link.SyncAsync();
            }
            Assert.Equal(5, h.Services.Outbox.Messages.Count);
            // Three of the eight requests are refused, yet the log holds a single entry, so a
            // flood of requests does not become a flood of log lines.
            Assert.Single(h.Log.Entries, e => e.Message.Contains("overall texting limit reached"));

            h.Clock.Advance(TimeSpan.FromMinutes(1));
            // This link was among those refused before. A minute later it gets its text, the
            // sixth, so a refusal does not bar the link for longer than the limit lasts.
            await links[7].EmitAsync(GameEvents.SendSMS, r => (r.email, r.otp) = ("9876543299", "4321"));
            await links[7].SyncAsync();
            Assert.Equal(6, h.Services.Outbox.Messages.Count);
        }
        finally
        {
            foreach (var link in links)
                await link.DisposeAsync();
        }
    }

    [Fact]
    public async Task SignUp_OnALinkThatDidNotVerifyTheCode_OrTooLate_IsRefused()
    {
        await using var h = await StartAsync();
        await using var asker = await h.ConnectAsync();
        await using var stranger = await h.ConnectAsync();
        await asker.VerifyTextedCodeAsync(h.Services.Outbox, Number);

        // The number has been verified, but on the asker's link. A verification counts only for
        // the link that made it, so knowing the number is not enough to claim it.
        await stranger.EmitAsync(GameEvents.RegisterAvailable, r => (r.name, r.email, r.address, r.deviceID) = ("Stranger", Number, "x", Device));
        // Eleven minutes is longer than a verified code stays good, so even the link that verified
        // it comes too late.
        h.Clock.Advance(TimeSpan.FromMinutes(11));
        await asker.EmitAsync(GameEvents.RegisterAvailable, r => (r.name, r.email, r.address, r.deviceID) = ("Asha Devi", Number, "x", Device));
        await stranger.SyncAsync();
        await asker.SyncAsync();

        Assert.Empty(stranger.All(GameEvents.VerifyUser));
        Assert.Empty(asker.All(GameEvents.VerifyUser));
        // Silence on both links could still hide an account made without an answer, so the store
        // is checked too.
        Assert.Null(h.Services.Accounts.FindByKey(Number));
    }

    [Fact]
    public async Task RequestsBeforeSignIn_AreRefused()
    {
        await using var h = await StartAsync();
        await using var client = await h.ConnectAsync();
        await client.EmitAsync(GameEvents.GetDeposit, r => r.email = Number);
        // GetDeposit and VerifyUser answer "no" before sign-in, whereas GetHistory below is not
        // answered at all, hence the two ways of checking.
        Assert.Equal("no", Text(await client.NextAsync(GameEvents.GetDeposit), "status"));
        await client.EmitAsync(GameEvents.VerifyUser, r => r.email = Number);
        Assert.Equal("no", Text(await client.NextAsync(GameEvents.VerifyUser), "status"));
        await client.EmitAsync(GameEvents.InsertDeposit, r => r.email = Number);
        await client.EmitAsync(GameEvents.GetHistory, r => (r.email, r.no) = (Number, "0"));
        await client.SyncAsync();
        Assert.Empty(client.All(GameEvents.GetHistory));
        // Covers the InsertDeposit above: without a sign-in no bonus may be paid, so the wallet
        // must not have moved at all.
        Assert.Equal(0, h.Wallet.Movements);
    }
}
