using System.Text.RegularExpressions;
using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server;
using Ludo.Server.Money;
using Ludo.Tests.EndToEnd;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Info;

/// <summary>The referral request a referred friend's sign-in sends, against the stand-in server and its ledger over loopback.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed partial class ReferCommissionAgainstStandInServerTests : IAsyncDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
    private const string Friend = "9876500071";
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-e2e-refer-").FullName;
    private readonly MemoryLogSink log = new();
    private StandInServer? server;

    [Fact]
    public async Task AFriendsSignIns_SendTheirOwnFigure_WhichMovesNoMoney_WhileTheFirstDepositRewardsTheReferrerOnce()
    {
        server = await LoopbackServer.StartAsync(Path.Combine(dataDir, "server"), log);
        var s = server.Services;
        // The referrer is created straight in the server's accounts, since only the referral code
        // and the balances are needed from this player.
        var referrer = s.Accounts.Create("9876500070", "9876500070", "Ravi Kumar", "Pune", null, "device-referrer", null, DateTimeOffset.UtcNow)!;
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, log) { DeviceId = "device-refer-friend-000000000000" };
        var app = ClientApp.Install(context, new SocketIOSettings { url = "127.0.0.1", port = server.Port, reconnectTime = 100 });
        var host = new HeadlessHost(context);
        void Until(Func<bool> done, string what) => RealFrames.Until(done, what, Deadline, host);
        // Counts the server's refusals in the log it shares with the client; this is how the test
        // knows a request arrived although no balance changes.
        int Ignored() => log.Entries.Count(e => e.Message.Contains("ReferCommission ignored", StringComparison.Ordinal));

        // The friend signs up with the referrer's code, as the completion panel sends it.
        string? answer = null;
        // The reply to UserRegister comes back under the RegisterAvailable name, so the listener
        // is set before anything is sent. The variable is never reset and serves the first wait
        // only.
        app.Socket.On(GameEvents.RegisterAvailable, e => answer = InboundJson.Read<StatusReply>(e.data)?.status);
        Until(() => app.Scene.Login.loginScreen.ActiveSelf, "the login screen");
        app.Manager.Emit(GameEvents.UserRegister, new TestObject { email = Friend, deviceID = context.DeviceId });
        Until(() => answer is not null, "the server's answer to the number");
        app.Manager.Emit(GameEvents.SendSMS, new TestObject { email = Friend });
        Until(() => s.Outbox.Messages.Any(t => t.Number == Friend), "the code's text");
        // The one-time code is read from the text in the server's outbox, so no real message is
        // needed. It must be there already, hence the wait before this line.
        var code = FourDigits().Match(s.Outbox.Messages.First(t => t.Number == Friend).Text).Value;
        app.Manager.Emit("VerifyOTP", new TestObject { email = Friend, otp = code, deviceID = context.DeviceId });
        app.Manager.Emit(GameEvents.RegisterAvailable, new TestObject
        {
            name = "Meera Iyer", email = Friend, mobile = Friend, address = "12 MG Road, Pune", deviceID = context.DeviceId, refer = referrer.ReferralCode,
        });
        // A referral code in the session shows that the friend's own record has arrived, so the
        // account can be looked up on the server.
        Until(() => app.Session.referCode.Length > 0, "the friend's user record");
        var friend = s.Accounts.FindByKey(Friend)!;
        Assert.Equal(referrer.Id, friend.ReferredBy);
        // The new player's bonus, which the client asks for on its first record, comes in first.
        Until(() => s.Cashier.BalancesOf(friend.Id).DepositPaise == 2500, "the new player's bonus");

        // ₹200 paid in: the server's own share, 10 percent of the first deposit, goes to the referrer once.
        Assert.True(s.Cashier.Deposit("order-refer-1", friend.Id, 20000).Ok);
        var friendBalances = s.Cashier.BalancesOf(friend.Id);
        Assert.Equal(new Balances(22500, 0), friendBalances);
        Assert.Equal(new Balances(0, 2000), s.Cashier.BalancesOf(referrer.Id));

        // Each fresh user record with a non-zero deposit sends five percent of it (₹11.25), which the server hears and ignores.
        for (var signIn = 1; signIn <= 2; signIn++)
        {
            app.Account.CheckUser();
            // The count has to match the round exactly, so this relies on no referral request
            // having been ignored before the loop.
            Until(() => Ignored() == signIn, $"sign-in {signIn}'s referral request");
        }
        // Both balances must be just what they were before the two extra records: the client's
        // figure adds nothing, and the first-deposit reward is not paid again.
        Assert.Equal(friendBalances, s.Cashier.BalancesOf(friend.Id));
        Assert.Equal(new Balances(0, 2000), s.Cashier.BalancesOf(referrer.Id));
        // Checks the ledger as a whole, beyond the two accounts compared above; the names of
        // failed rules go into the message.
        var report = ((SqliteWallet)s.Wallet).CheckInvariants();
        Assert.True(report.Ok, string.Join("; ", report.Failed.Select(f => f.Name)));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    public async ValueTask DisposeAsync()
    {
        // The server is stopped first because its data lies in the directory deleted next.
        if (server is not null)
            await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// The word boundaries demand exactly four digits standing alone, so four digits inside a
    /// longer number, such as a phone number, do not match.
    /// </summary>
    [GeneratedRegex(@"\b\d{4}\b")]
    private static partial Regex FourDigits();
}
