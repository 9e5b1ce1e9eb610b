using Ludo.Protocol;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

/// <summary>The server's side of a log-out: a client that skips the code afterwards is refused, however it was modified.</summary>
public sealed class LogOutTests
{
    private const string Number = "9876543230";
    private const string Device = "device-logout-1";

    private const string Refusal = "You logged out on this phone. To sign in again, verify your number with the code we text you.";

    [Fact]
    public async Task AfterALogOut_TheKnownDeviceAloneSignsNobodyIn_AlsoAfterARestart_UntilTheCodeIsVerifiedOnTheLink()
    {
        var wallet = new Fakes.FakeWallet();
        var dataDir = TestServers.NewDataDir();
        var h = await StartAsync(wallet, new Microsoft.Extensions.Time.Testing.FakeTimeProvider(Start), dataDir);
        try
        {
            var (link, id) = await h.SignUpAsync(Number, Device);
            await using (link)
            {
                await link.EmitAsync(GameEvents.LogOut, new TestObject());
                // The same link acts for nobody now: a record request and a balance request get no account's answer.
                await link.EmitAsync(GameEvents.VerifyUser, r => r.email = Number);
                Assert.Equal("no", Text(await link.NextAsync(GameEvents.VerifyUser), "status"));
                await link.EmitAsync(GameEvents.GetDeposit, r => r.email = Number);
                Assert.Equal("no", Text(await link.NextAsync(GameEvents.GetDeposit), "status"));
                // A client that skips the code after the log-out.
                await link.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, Device));
                var refused = await link.NextAsync(GameEvents.VerifyUser);
                Assert.Equal(("no", Refusal), (Text(refused, "status"), Text(refused, "message")));
            }
            await h.DisposeAsync();

            // The server restarts; the phone comes back on a new link, still without a code.
            h = await StartAsync(wallet, new Microsoft.Extensions.Time.Testing.FakeTimeProvider(Start), dataDir);
            await using (var skipper = await h.ConnectAsync())
            {
                await skipper.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, Device));
                var refused = await skipper.NextAsync(GameEvents.VerifyUser);
                Assert.Equal(("no", Refusal), (Text(refused, "status"), Text(refused, "message")));
                await skipper.EmitAsync(GameEvents.GetDeposit, r => r.email = Number);
                Assert.Equal("no", Text(await skipper.NextAsync(GameEvents.GetDeposit), "status"));
            }

            // The code first, on the signing-in link, as the app does after a log-out: signed in.
            await using (var phone = await h.ConnectAsync())
            {
                await phone.VerifyTextedCodeAsync(h.Services.Outbox, Number);
                await phone.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, Device));
                var user = await phone.NextAsync(GameEvents.VerifyUser);
                Assert.Equal(("yes", id.ToString()), (Text(user, "status"), Text(user, "id")));
            }

            // Signed in with a code, the phone is known again: its next start needs none.
            await using var next = await h.ConnectAsync();
            await next.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Number, Device));
            Assert.Equal("yes", Text(await next.NextAsync(GameEvents.VerifyUser), "status"));
            Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains(Number));
        }
        finally
        {
            await h.DisposeAsync();
        }
    }

    [Fact]
    public async Task LogOut_BeforeSignIn_DoesNothing_AndAnotherAccountIsNotTouched()
    {
        await using var h = await StartAsync();
        var (other, _) = await h.SignUpAsync("9876543231", "device-logout-2");
        await using (other)
        {
            await using var stranger = await h.ConnectAsync();
            await stranger.EmitAsync(GameEvents.LogOut, new TestObject { email = "9876543231" });
            await stranger.SyncAsync();
            await using var again = await h.ConnectAsync();
            await again.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = ("9876543231", "device-logout-2"));
            Assert.Equal("yes", Text(await again.NextAsync(GameEvents.VerifyUser), "status"));
            await other.EmitAsync(GameEvents.GetDeposit, r => r.email = "9876543231");
            Assert.Equal("yes", Text(await other.NextAsync(GameEvents.GetDeposit), "status"));
        }
    }
}
