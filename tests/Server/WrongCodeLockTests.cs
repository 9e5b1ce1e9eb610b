using Ludo.Protocol;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

/// <summary>Wrong codes count per number across codes and links; past the day's allowance the number's codes are locked.</summary>
public sealed class WrongCodeLockTests
{
    private const string Victim = "9876543210";
    private const string VictimDevice = "device-victim-1";

    [Fact]
    public async Task TenWrongCodesFromTwoLinks_LockTheNumber_EvenAgainstTheRightCode_AndTheOwnerIsTold()
    {
        await using var h = await StartAsync();
        var (owner, id) = await h.SignUpAsync(Victim, VictimDevice);
        await owner.DisposeAsync();
        // The sign-up's own text leaves the texting window.
        h.Clock.Advance(TimeSpan.FromMinutes(10));
        await using var first = await h.ConnectAsync();
        await using var second = await h.ConnectAsync();

        // Codes below 1010 are never drawn, so these guesses are all wrong.
        await first.TextedCodeAsync(h.Services.Outbox, Victim);
        Assert.Equal(CodeCheckStatus.Locked, (await GuessAsync(first, 1000, 5))[^1]);
        await second.TextedCodeAsync(h.Services.Outbox, Victim);
        Assert.All(await GuessAsync(second, 1005, 4), s => Assert.Equal(CodeCheckStatus.Wrong, s));
        var code = await first.TextedCodeAsync(h.Services.Outbox, Victim);
        // The tenth wrong code of the day, on a fresh code: the number is locked, not just that code.
        Assert.Equal(CodeCheckStatus.Locked, Assert.Single(await GuessAsync(first, 1009, 1)));
        Assert.Equal(CodeCheckStatus.Locked, await first.CheckCodeAsync(Victim, code));
        await first.EmitAsync(GameEvents.UpdateDevice, r => (r.email, r.deviceID) = (Victim, "device-stranger"));

        // Past the texting window, but inside the hour's lock: no code is texted at all.
        h.Clock.Advance(TimeSpan.FromMinutes(11));
        var texts = h.Services.Outbox.Messages.Count;
        await second.EmitAsync(GameEvents.SendSMS, r => (r.email, r.otp) = (Victim, "4321"));
        await second.SyncAsync();
        await first.SyncAsync();
        Assert.Equal(texts, h.Services.Outbox.Messages.Count);
        Assert.Empty(first.All(GameEvents.VerifyUser));

        // The owner's own phone still signs in, and finds the notice.
        await using (var phone = await h.ConnectAsync())
        {
            await phone.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Victim, VictimDevice));
            Assert.Equal(("yes", id.ToString()), (Text(await phone.NextAsync(GameEvents.VerifyUser), "status"), Text(phone.All(GameEvents.VerifyUser)[0], "id")));
            Assert.Equal("yes", Text(await phone.NextAsync(GameEvents.NotificationsAlarm), "alarm"));
            await phone.EmitAsync(GameEvents.GetNotifications, r => (r.email, r.status) = (Victim, "you"));
            var note = Text(await phone.NextAsync(GameEvents.GetNotifications), "message");
            Assert.Contains("Wrong sign-in codes were typed for your number", note);
            Assert.Contains("1 Jan 2026, 12:40 PM", note);
            Assert.DoesNotContain(code, note);
            Assert.DoesNotMatch("10[01][0-9]", note);
        }

        // The lock over, the right code works again.
        h.Clock.Advance(TimeSpan.FromMinutes(50));
        await second.VerifyTextedCodeAsync(h.Services.Outbox, Victim);
        Assert.Equal(VictimDevice, h.Services.Accounts.FindById(id)!.DeviceId);
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains(code) || e.Message.Contains(Victim));
    }

    [Fact]
    public async Task ARightCode_ClearsTheCount()
    {
        await using var h = await StartAsync();
        await using var client = await h.ConnectAsync();

        await client.TextedCodeAsync(h.Services.Outbox, Victim);
        await GuessAsync(client, 1000, 5);
        var code = await client.TextedCodeAsync(h.Services.Outbox, Victim);
        await GuessAsync(client, 1005, 4);
        Assert.Equal(CodeCheckStatus.Ok, await client.CheckCodeAsync(Victim, code));
        // Nine wrong, then right: the next four wrong ones start from nothing.
        code = await client.TextedCodeAsync(h.Services.Outbox, Victim);
        Assert.All(await GuessAsync(client, 1000, 4), s => Assert.Equal(CodeCheckStatus.Wrong, s));
        Assert.Equal(CodeCheckStatus.Ok, await client.CheckCodeAsync(Victim, code));
    }

    [Fact]
    public async Task TheLock_OutlivesARestart()
    {
        var dataDir = TestServers.NewDataDir();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(Start);
        await using (var h = await StartAsync(null, clock, dataDir, ("SignIn:WrongTriesPerDay", "3")))
        {
            await using var client = await h.ConnectAsync();
            await client.TextedCodeAsync(h.Services.Outbox, Victim);
            Assert.Equal(CodeCheckStatus.Locked, (await GuessAsync(client, 1000, 3))[^1]);
        }

        await using var again = await StartAsync(null, clock, dataDir, ("SignIn:WrongTriesPerDay", "3"));
        await using var link = await again.ConnectAsync();
        await link.EmitAsync(GameEvents.SendSMS, r => (r.email, r.otp) = (Victim, "4321"));
        Assert.Equal(CodeCheckStatus.Locked, await link.CheckCodeAsync(Victim, "1000"));
        Assert.Empty(again.Services.Outbox.Messages);
    }

    // Types count wrong codes from first on, one after another, and returns the answers.
    private static async Task<List<string>> GuessAsync(ScriptedClient client, int first, int count)
    {
        var answers = new List<string>();
        for (var i = 0; i < count; i++)
            answers.Add(await client.CheckCodeAsync(Victim, (first + i).ToString("D4")));
        return answers;
    }
}
