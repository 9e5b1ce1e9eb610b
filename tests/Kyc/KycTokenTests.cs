/*
 * Checks that the KYC provider, called over HTTP, and the game server, called over a scripted
 * link, agree on which account a verification belongs to. A typical test signs a player up, asks
 * that player's link for a token, wraps the token in an HTTP client and posts PAN or Aadhaar
 * requests. It then reads the outcome from the response code, the ProfileEdit reply, the account
 * store, the outbox or the log. The order of token requests matters: a fresh token ends the
 * account's earlier one, so a client built on the earlier one stops working.
 */
using System.Text.RegularExpressions;
using Ludo.Protocol;
using Ludo.Protocol.Kyc;
using Ludo.Tests.Server;
using Ludo.Tests.Server.Fakes;
using static Ludo.Tests.Kyc.KycSandboxTests;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Kyc;

/// <summary>
/// Over HTTP and the game link: the provider records a verification only for the account the game server's token
/// names, its codes count in the sign-in texting limits, and a verified Aadhaar or PAN belongs to one account.
/// </summary>
public sealed partial class KycTokenTests
{
    /// <summary>
    /// Phone numbers do two jobs here: they are the sign-up identity and the key by which texts are
    /// found in the outbox.
    /// </summary>
    private const string Victim = "9876543210";
    private const string Attacker = "9123456789";
    private const string Third = "9000000001";
    private const string Aadhaar = "123456789012";
    private const string Pan = "ABCDE1234F";
    private const string OtherPan = "ZZZZZ9999Z";
    private const string OtherAadhaar = "987654321098";
    /// <summary>
    /// Compared in full with the provider's response message and with the message of the refused
    /// ProfileEdit, so both sides have to use this exact wording.
    /// </summary>
    private const string AadhaarTaken = "This Aadhaar number is already verified for another account";
    private const string PanTaken = "This PAN is already verified for another account";

    /// <summary>
    /// panCode is the answer to the second caller's PAN request. The first three callers name no
    /// account and get 404. The last one holds a valid token, so its call succeeds with 000, but
    /// for its own account; what matters there is that the victim's verification is left as it was.
    /// </summary>
    [Theory]
    // No header at all; the victim's number in the header the provider used to trust; a token the server never gave;
    // the attacker's own token, which names the attacker.
    [InlineData("none", "404")]
    [InlineData("number", "404")]
    [InlineData("forged", "404")]
    [InlineData("attacker", "000")]
    public async Task ACallWithoutTheVictimsToken_RecordsNothingForTheVictim_AndTheVictimsOwnEditStillSucceeds(string caller, string panCode)
    {
        await using var h = await StartAsync();
        var (victim, victimId) = await h.SignUpAsync(Victim, "device-v");
        var (attacker, _) = await h.SignUpAsync(Attacker, "device-a");
        await using (victim)
        await using (attacker)
        {
            // The victim verifies first, so that there is a recorded PAN for the other caller's
            // request to displace.
            using var own = Http(h, await TokenAsync(victim));
            Assert.Equal(KycPaths.Success, (await PostAsync<PancardResponse>(own, KycPaths.VerifyUserIdDoc, PanRequest(Pan))).response_status.code);

            // The forged value has the shape of a real token, 64 hex digits, so its refusal shows
            // that the value is looked up and not merely checked for format.
            using var other = caller switch
            {
                "none" => Http(h, null),
                "number" => Http(h, Victim, "X-Ludo-Account"),
                "forged" => Http(h, new string('7', 64)),
                _ => Http(h, await TokenAsync(attacker)),
            };
            // Taken as a baseline, because the check below is that no further Aadhaar text reaches
            // the victim, whatever arrived before.
            var textsToVictim = TextsTo(h, Victim);
            // Over the victim's fresh verification, with a number of the attacker's choosing.
            Assert.Equal(panCode, (await PostAsync<PancardResponse>(other, KycPaths.VerifyUserIdDoc, PanRequest(OtherPan))).response_status.code);
            // The response is ignored on purpose: it differs by caller, while the outbox must show
            // the same thing in all four cases.
            await PostAsync<AdharOTPResponse>(other, KycPaths.EnterAadhaar, OtpRequest(OtherAadhaar));
            Assert.Equal(textsToVictim, TextsTo(h, Victim));

            // The edit asks for the PAN verified at the start. Getting it back in pStr, and
            // finding it on the account, shows that the OtherPan request in between did not
            // replace the verification.
            await victim.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("PanEdit", Pan));
            Assert.Equal(Pan, Text(await victim.NextAsync(GameEvents.ProfileEdit), "pStr"));
            Assert.Equal(Pan, h.Services.Accounts.FindById(victimId)!.Pan);
        }
    }

    /// <summary>
    /// The same uuid and code are posted three times, so the token is the only thing that differs.
    /// The two refused tries come first, which also shows that a refused try does not use up the
    /// transaction.
    /// </summary>
    [Fact]
    public async Task TheCodeOfATransaction_IsTakenOnlyWithTheTokenOfTheAccountThatAskedForIt()
    {
        await using var h = await StartAsync();
        var (victim, victimId) = await h.SignUpAsync(Victim, "device-v");
        var (attacker, _) = await h.SignUpAsync(Attacker, "device-a");
        await using (victim)
        await using (attacker)
        {
            using var own = Http(h, await TokenAsync(victim));
            var uuid = (await PostAsync<AdharOTPResponse>(own, KycPaths.EnterAadhaar, OtpRequest(Aadhaar))).response_data.uuid;
            // Read only after the Aadhaar request has been answered, since LastCodeTo takes the
            // newest matching text in the outbox.
            var code = LastCodeTo(h, Victim);
            using var other = Http(h, await TokenAsync(attacker));
            Assert.Equal("404", (await PostAsync<AdharResponse>(other, KycPaths.EnterOtp, Verify(uuid, code))).response_status.code);
            using var none = Http(h, null);
            Assert.Equal("404", (await PostAsync<AdharResponse>(none, KycPaths.EnterOtp, Verify(uuid, code))).response_status.code);

            Assert.Equal(KycPaths.Success, (await PostAsync<AdharResponse>(own, KycPaths.EnterOtp, Verify(uuid, code))).response_status.code);
            // The edit sends the whole number, but the reply and the account hold the masked form:
            // 123456789012 becomes eight X characters and the last four digits, 9012.
            await victim.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("AadharEdit", Aadhaar));
            Assert.Equal("XXXXXXXX9012", Text(await victim.NextAsync(GameEvents.ProfileEdit), "pStr"));
            Assert.Equal("XXXXXXXX9012", h.Services.Accounts.FindById(victimId)!.AadharMasked);
        }
    }

    [Fact]
    public async Task TheToken_IsRefusedBeforeSignIn_AndNamesItsAccountForTenMinutes_UntilAFreshOneReplacesIt()
    {
        await using var h = await StartAsync();
        // This link is connected but not signed up, so there is no account to name: the token
        // comes back as an empty string and the refusal is logged.
        await using var stranger = await h.ConnectAsync();
        Assert.Equal("", await TokenAsync(stranger));
        Assert.Contains(h.Log.Entries, e => e.Message.Contains("refused KycToken before sign-in"));

        var (a, _) = await h.SignUpAsync(Victim, "device-v");
        // Declared outside the block so that the log check at the end can still search for both
        // values.
        string first, second;
        await using (a)
        {
            first = await TokenAsync(a);
            Assert.Matches("^[0-9a-f]{64}$", first);
            second = await TokenAsync(a);
            Assert.NotEqual(first, second);
            // Both tokens belong to the same account and neither has run out, so the 404 for the
            // first can only come from the second having replaced it.
            Assert.Equal(("404", "000"), (await PanCodeAsync(h, first), await PanCodeAsync(h, second)));

            // The limit is inclusive: at exactly ten minutes the token still works, and one second
            // later it does not. The successful call at ten minutes also shows that using a token
            // does not extend its life.
            h.Clock.Advance(TimeSpan.FromMinutes(10));
            Assert.Equal("000", await PanCodeAsync(h, second));
            h.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal("404", await PanCodeAsync(h, second));
        }
        // Covers accepted and refused calls alike: neither token may appear in a log message.
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains(first) || e.Message.Contains(second));
    }

    [Fact]
    public async Task ADeviceChange_EndsTheOldDevicesToken()
    {
        await using var h = await StartAsync();
        var (old, _) = await h.SignUpAsync(Victim, "device-old");
        string token;
        // The link is closed as soon as the token is read. The 000 below therefore shows that a
        // token outlives its link, and that the later 404 is due to the device change and not to
        // the disconnect.
        await using (old)
            token = await TokenAsync(old);
        Assert.Equal("000", await PanCodeAsync(h, token));

        await using var phone = await h.ConnectAsync();
        // Registering a known number from another device answers device_updated. The texted code
        // is then verified on this link before UpdateDevice asks for the move.
        await phone.EmitAsync(GameEvents.UserRegister, r => (r.email, r.deviceID) = (Victim, "device-new"));
        Assert.Equal("device_updated", Text(await phone.NextAsync(GameEvents.RegisterAvailable), "status"));
        await phone.VerifyTextedCodeAsync(h.Services.Outbox, Victim);
        await phone.EmitAsync(GameEvents.UpdateDevice, r => (r.email, r.deviceID) = (Victim, "device-new"));
        Assert.Equal("yes", Text(await phone.NextAsync(GameEvents.VerifyUser), "status"));

        // The old token was accepted a moment ago and the clock has not moved, so it was ended and
        // did not expire. The new device can get a working token for the same account.
        Assert.Equal("404", await PanCodeAsync(h, token));
        Assert.Equal("000", await PanCodeAsync(h, await TokenAsync(phone)));
    }

    /// <summary>
    /// With a limit of 3, the number case has one sign-up text plus two KYC codes, so the third
    /// request gets 105. The address and overall cases start with two sign-up texts, so one KYC
    /// code fills the limit and the second request gets 105. The limit argument is also the word
    /// expected in the log line.
    /// </summary>
    [Theory]
    // Sign-ups text one code each; the KYC codes then fill the limit, and the sign-in text after them is refused too.
    // The refusal says when to try again: the first text's window (or minute) runs out then, on the unmoved clock.
    [InlineData("number", "CodeTextsPerWindow", "3", 1, "000,000,105", "10 minutes")]
    [InlineData("address", "CodeTextsPerAddressPerWindow", "3", 2, "000,105", "10 minutes")]
    [InlineData("overall", "TextsPerMinute", "3", 2, "000,105", "1 minute")]
    public async Task KycCodes_CountInTheSignInTextingLimits(string limit, string setting, string value, int accounts, string codes, string wait)
    {
        await using var h = await StartAsync(("SignIn:" + setting, value));
        var (a, _) = await h.SignUpAsync(Victim, "device-v");
        var b = accounts > 1 ? (await h.SignUpAsync(Attacker, "device-a")).Client : null;
        await using (a)
        {
            using var http = Http(h, await TokenAsync(a));
            var before = TextsTo(h, Victim);
            var answers = new List<string?>();
            // Ends up holding the message of the last answer, which is the refusal, because each
            // codes list ends with 105.
            var said = "";
            foreach (var _ in codes.Split(','))
            {
                var status = (await PostAsync<AdharOTPResponse>(http, KycPaths.EnterAadhaar, OtpRequest(Aadhaar))).response_status;
                answers.Add(status.code);
                said = status.message;
            }
            Assert.Equal(codes.Split(','), answers);
            Assert.Equal($"Too many codes were sent to this number. Please try again in {wait}.", said);
            // Ties the answers to the outbox: a 000 means one text was sent, and a 105 means none
            // was.
            Assert.Equal(answers.Count(c => c == "000"), TextsTo(h, Victim) - before);

            // The sign-in code to the same number (or, for the address and overall limits, to a new one) is refused now.
            var number = limit == "number" ? Victim : Third;
            // The per-number limit shows only on the number that used it up. For the shared limits
            // an unused number is chosen, so that its own count cannot be the cause of the
            // refusal.
            await using var link = await h.ConnectAsync();
            var texted = h.Services.Outbox.Messages.Count;
            await link.EmitAsync(GameEvents.SendSMS, r => (r.email, r.otp) = (number, "1234"));
            // The check is that nothing was sent, so the link is synced first; otherwise the count
            // could match simply because the request had not been handled yet.
            await link.SyncAsync();
            Assert.Equal(texted, h.Services.Outbox.Messages.Count);
            Assert.Contains(h.Log.Entries, e => e.Message.Contains("SendSMS to") && e.Message.Contains($"refused by the {limit} texting limit"));
        }
        if (b is not null)
            await b.DisposeAsync();
    }

    /// <summary>
    /// The key picks the flow in VerifyWithMessageAsync as well as the field to edit. The code is
    /// the provider's refusal, 106 for Aadhaar and 202 for PAN.
    /// </summary>
    [Theory]
    [InlineData("AadharEdit", Aadhaar, "106", AadhaarTaken)]
    [InlineData("PanEdit", Pan, "202", PanTaken)]
    public async Task AVerifiedNumber_BelongsToOneAccount_AnotherIsRefusedByTheProviderAndTheEdit_AlsoAfterARestart(string key, string number, string code, string message)
    {
        // The data directory and the clock outlive the first harness, so the second one starts on
        // the same stored data at the same time.
        var dataDir = TestServers.NewDataDir();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(GameHarness.Start);
        await using (var h = await StartAsync(new FakeWallet(), clock, dataDir))
        {
            var (owner, ownerId) = await h.SignUpAsync(Victim, "device-v");
            var (second, secondId) = await h.SignUpAsync(Attacker, "device-a");
            await using (owner)
            await using (second)
            {
                Assert.Equal(KycPaths.Success, await VerifyAsync(h, owner, key, number, Victim));
                await owner.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = (key, number));
                Assert.NotEqual("", Text(await owner.NextAsync(GameEvents.ProfileEdit), "pStr"));

                var textsToSecond = TextsTo(h, Attacker);
                var (refused, said) = await VerifyWithMessageAsync(h, second, key, number, Attacker);
                Assert.Equal((code, message), (refused, said));
                // The Aadhaar refusal comes at the first step, before a code is texted, so the
                // second account's count stays put. The PAN flow texts nothing in any case.
                Assert.Equal(textsToSecond, TextsTo(h, Attacker));
                await second.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = (key, number));
                var reply = await second.NextAsync(GameEvents.ProfileEdit);
                Assert.Equal(("", message), (Text(reply, "pStr"), Text(reply, "message")));
                var account = h.Services.Accounts.FindById(secondId)!;
                Assert.Equal(("", ""), (account.Pan, account.AadharMasked));
                Assert.NotEqual("", key == "PanEdit" ? h.Services.Accounts.FindById(ownerId)!.Pan : h.Services.Accounts.FindById(ownerId)!.AadharMasked);
            }
        }
        // The first harness has been disposed by now, so the refusal of a newly signed-up third
        // account has to rest on what was kept in the data directory.
        await using (var h = await StartAsync(new FakeWallet(), clock, dataDir))
        {
            var (third, _) = await h.SignUpAsync(Third, "device-t");
            await using (third)
                Assert.Equal((code, message), await VerifyWithMessageAsync(h, third, key, number, Third));
        }
    }

    private static async Task<string?> VerifyAsync(GameHarness h, ScriptedClient link, string key, string number, string phone) =>
        (await VerifyWithMessageAsync(h, link, key, number, phone)).Code;

    // The whole verification of one number for the link's account; the first refusal's code and message, or success.
    private static async Task<(string? Code, string? Message)> VerifyWithMessageAsync(GameHarness h, ScriptedClient link, string key, string number, string phone)
    {
        // Takes a fresh token on each call, which ends any token the account held before. PAN
        // needs one request; Aadhaar needs two, joined by the uuid of the first answer and the
        // code texted to the phone.
        using var http = Http(h, await TokenAsync(link));
        if (key == "PanEdit")
        {
            var pan = (await PostAsync<PancardResponse>(http, KycPaths.VerifyUserIdDoc, PanRequest(number))).response_status;
            return (pan.code, pan.message);
        }
        var sent = await PostAsync<AdharOTPResponse>(http, KycPaths.EnterAadhaar, OtpRequest(number));
        if (sent.response_status.code != KycPaths.Success)
            return (sent.response_status.code, sent.response_status.message);
        var done = (await PostAsync<AdharResponse>(http, KycPaths.EnterOtp, Verify(sent.response_data.uuid, LastCodeTo(h, phone)))).response_status;
        return (done.code, done.message);
    }

    /// <summary>
    /// Uses a PAN request to find out whether a token is accepted: 000 if it is, 404 if not. The
    /// PAN is the same each time, so repeated calls for one account do not clash, but a second
    /// account would be refused with 202.
    /// </summary>
    private static async Task<string?> PanCodeAsync(GameHarness h, string token)
    {
        using var http = Http(h, token);
        return (await PostAsync<PancardResponse>(http, KycPaths.VerifyUserIdDoc, PanRequest(Pan))).response_status.code;
    }

    /// <summary>
    /// Filters on the word Aadhaar, so that texts to the same number without it are left out of the
    /// count.
    /// </summary>
    private static int TextsTo(GameHarness h, string number) => h.Services.Outbox.Messages.Count(m => m.Number == number && m.Text.Contains("Aadhaar"));

    /// <summary>
    /// Last throws if no such text exists, so a missing text fails the test here and not later with
    /// an empty code.
    /// </summary>
    private static string LastCodeTo(GameHarness h, string number) =>
        SixDigits().Match(h.Services.Outbox.Messages.Last(m => m.Number == number && m.Text.Contains("Aadhaar")).Text).Value;

    [GeneratedRegex("[0-9]{6}")]
    private static partial Regex SixDigits();
}
