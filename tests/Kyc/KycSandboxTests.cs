/*
 * Drives the sandbox KYC provider over real HTTP, next to scripted game links on the same server.
 * A test signs a player up, asks the link for a KYC token, and puts that token in the header of
 * its provider calls, which is how a verification is tied to an account. The texted code is read
 * from the server's outbox. Afterwards the test looks at the account or at Kyc.Take to see whether
 * the game server accepts the number. The helpers at the end build correct requests, and the
 * refusal tests then spoil one part of them.
 */
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Ludo.Protocol;
using Ludo.Protocol.Kyc;
using Ludo.Server.Sandbox;
using Ludo.Tests.Server;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Kyc;

/// <summary>The local server's KYC provider over HTTP, and the game server taking only what it verified.</summary>
public sealed partial class KycSandboxTests
{
    private const string A = "9876543210";
    private const string B = "9123456789";
    private const string Aadhaar = "123456789012";
    private const string Pan = "ABCDE1234F";

    /// <summary>
    /// Requests are signed with the values of a default SandboxSettings, so they are accepted only
    /// while the started server runs with the same values.
    /// </summary>
    private static readonly SandboxSettings Local = new();

    [Fact]
    public async Task AnAccountVerifiesAadhaarWithTheTextedCode_AndPan_ThenItsEditsAreTaken_AndAFakedEditElsewhereChangesNothing()
    {
        await using var h = await StartAsync();
        var (a, idA) = await h.SignUpAsync(A, "device-a");
        var (b, idB) = await h.SignUpAsync(B, "device-b");
        // Carries the token of the first link, so what is verified below counts for that account
        // and not for the second one.
        using var http = Http(h, await TokenAsync(a));
        await using (a)
        await using (b)
        {
            var sent = await PostAsync<AdharOTPResponse>(http, KycPaths.EnterAadhaar, OtpRequest(Aadhaar));
            Assert.Equal(KycPaths.Success, sent.response_status.code);
            // The two halves of the proof come by different ways: the uuid from the provider's
            // answer, the code from the text sent to the player's number.
            var verified = await PostAsync<AdharResponse>(http, KycPaths.EnterOtp, Verify(sent.response_data.uuid, CodeTextedTo(h, A)));
            // Eight digits are masked and the last four stay: 123456789012 gives XXXXXXXX9012.
            Assert.Equal((KycPaths.Success, "XXXXXXXX9012"), (verified.response_status.code, verified.response_data.document_id));
            var pan = await PostAsync<PancardResponse>(http, KycPaths.VerifyUserIdDoc, PanRequest(Pan));
            Assert.Equal((KycPaths.Success, "VERIFIED"), (pan.response_status.code, pan.verification_status));

            // Another link claims the same numbers without a verification of its own.
            await b.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("AadharEdit", Aadhaar));
            // The edit is answered even though it is refused, with an empty text. Waiting for that
            // answer also makes sure the server has handled the edit before the account is read.
            Assert.Equal("", Text(await b.NextAsync(GameEvents.ProfileEdit), "pStr"));
            Assert.Equal("", h.Services.Accounts.FindById(idB)!.AadharMasked);

            // The same edit now comes from the account that did the verification. That it works
            // shows that the other link's attempt did not use the verification up.
            await a.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str, r.email) = ("AadharEdit", Aadhaar, A));
            Assert.Equal("XXXXXXXX9012", Text(await a.NextAsync(GameEvents.ProfileEdit), "pStr"));
            await a.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str, r.email) = ("PanEdit", Pan, A));
            // Unlike the Aadhaar number, the PAN comes back and is kept unmasked.
            Assert.Equal(Pan, Text(await a.NextAsync(GameEvents.ProfileEdit), "pStr"));
            var account = h.Services.Accounts.FindById(idA)!;
            Assert.Equal(("XXXXXXXX9012", Pan), (account.AadharMasked, account.Pan));
        }
        // Runs after both links are closed, so what is logged on disconnect is covered too. The
        // token is read back from the client's header, as it is kept nowhere else.
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains(Aadhaar) || e.Message.Contains(Pan) || e.Message.Contains(Local.KycApiKey) || e.Message.Contains(Local.KycSalt)
            || e.Message.Contains(http.DefaultRequestHeaders.GetValues(KycPaths.TokenHeader).Single()));
    }

    /// <summary>
    /// Wrong client code or hash gives HTTP 401 and broken JSON gives 400, while an unknown account
    /// or a malformed number is an HTTP 200 whose body carries the refusal code.
    /// </summary>
    [Theory]
    [InlineData("client", 401, "401")]
    [InlineData("hash", 401, "401")]
    [InlineData("account", 200, "404")]
    [InlineData("aadhaar", 200, "101")]
    [InlineData("body", 400, "400")]
    public async Task TheOtpRequest_RefusesBadCredentialsAndNumbers_AndTextsNothing(string spoil, int status, string code)
    {
        await using var h = await StartAsync();
        var (a, _) = await h.SignUpAsync(A, "device-a");
        await using (a)
        {
            // A token of the right form that the server never gave.
            using var http = Http(h, spoil == "account" ? new string('a', 64) : await TokenAsync(a));
            // The spoiled number still has twelve characters, so it has to be refused for its
            // letter and not for its length.
            var request = OtpRequest(spoil == "aadhaar" ? "12345678901x" : Aadhaar);
            if (spoil == "client")
                request.headers.client_code = "ABCD1234";
            if (spoil == "hash")
                request.request.hash = KycPaths.AadhaarHash(Local.KycClientCode, Local.KycApiKey, "wrong");
            // Counted just before the call, so that texts sent earlier, as during sign-up, do not
            // disturb the comparison.
            var texts = h.Services.Outbox.Messages.Count;
            // The unclosed array has to be sent as raw text, because PostAsJsonAsync would only
            // produce well-formed JSON.
            using var answer = spoil == "body"
                ? await http.PostAsync(KycPaths.EnterAadhaar.TrimStart('/'), new StringContent("[1,2", System.Text.Encoding.UTF8, "application/json"))
                : await http.PostAsJsonAsync(KycPaths.EnterAadhaar.TrimStart('/'), request);
            Assert.Equal(status, (int)answer.StatusCode);
            Assert.Equal(code, (await answer.Content.ReadFromJsonAsync<AdharOTPResponse>())!.response_status.code);
            Assert.Equal(texts, h.Services.Outbox.Messages.Count);
        }
    }

    /// <summary>
    /// An expired transaction answers 102, just as an unknown uuid does, so a caller cannot tell
    /// the two apart by the code.
    /// </summary>
    [Theory]
    [InlineData("wrong", "103")]
    [InlineData("uuid", "102")]
    [InlineData("late", "102")]
    [InlineData("client", "401")]
    public async Task TheOtpVerification_RefusesAWrongCodeTransactionOrCaller_AndVerifiesNothing(string spoil, string code)
    {
        await using var h = await StartAsync();
        var (a, id) = await h.SignUpAsync(A, "device-a");
        await using (a)
        {
            using var http = Http(h, await TokenAsync(a));
            var sent = await PostAsync<AdharOTPResponse>(http, KycPaths.EnterAadhaar, OtpRequest(Aadhaar));
            // Read in each case, even when a wrong code is sent, because Other needs the right one
            // to be sure to differ from it.
            var right = CodeTextedTo(h, A);
            var request = Verify(spoil == "uuid" ? "0123" : sent.response_data.uuid, spoil == "wrong" ? Other(right) : right);
            if (spoil == "client")
                request.headers.client_code = "ABCD1234";
            // Only the harness's clock moves, one minute past the lifetime of the code, so the
            // test does not wait.
            if (spoil == "late")
                h.Clock.Advance(TimeSpan.FromMinutes(Local.KycOtpMinutes + 1));
            using var answer = await http.PostAsJsonAsync(KycPaths.EnterOtp.TrimStart('/'), request);
            Assert.Equal(code, (await answer.Content.ReadFromJsonAsync<AdharResponse>())!.response_status.code);
            // Asks with the right account and number, so false can only mean that no verification
            // was stored.
            Assert.False(h.Services.Kyc.Take(id, KycDocument.Aadhaar, Aadhaar));
        }
    }

    [Fact]
    public async Task ThreeWrongCodes_CloseTheTransaction_EvenForTheRightCode()
    {
        await using var h = await StartAsync();
        var (a, id) = await h.SignUpAsync(A, "device-a");
        await using (a)
        {
            using var http = Http(h, await TokenAsync(a));
            var uuid = (await PostAsync<AdharOTPResponse>(http, KycPaths.EnterAadhaar, OtpRequest(Aadhaar))).response_data.uuid;
            var right = CodeTextedTo(h, A);
            var codes = new List<string?>();
            // With a limit of three, the first two misses answer 103 and the third already answers
            // 104. The right code sent after that gets 104 as well.
            for (var i = 0; i < KycSandbox.MaxMisses; i++)
                codes.Add((await PostAsync<AdharResponse>(http, KycPaths.EnterOtp, Verify(uuid, Other(right)))).response_status.code);
            codes.Add((await PostAsync<AdharResponse>(http, KycPaths.EnterOtp, Verify(uuid, right))).response_status.code);
            Assert.Equal(["103", "103", "104", "104"], codes);
            Assert.False(h.Services.Kyc.Take(id, KycDocument.Aadhaar, Aadhaar));
        }
    }

    /// <summary>
    /// The first row shows that the provider does not upper-case a PAN: small letters are refused
    /// as bad details. The bad details come back as HTTP 200, bad credentials as 401.
    /// </summary>
    [Theory]
    [InlineData("abcde1234f", "Asha Devi", "01/02/1990", "", 200, "201")]
    [InlineData(Pan, "", "01/02/1990", "", 200, "201")]
    [InlineData(Pan, "Asha Devi", "01/02/1990", "key", 401, "401")]
    [InlineData(Pan, "Asha Devi", "01/02/1990", "hash", 401, "401")]
    [InlineData(Pan, "Asha Devi", "01/02/1990", "request_id", 401, "401")]
    public async Task ThePanVerification_RefusesBadDetailsOrCredentials_AndVerifiesNothing(string number, string name, string dob, string spoil, int status, string code)
    {
        await using var h = await StartAsync();
        var (a, id) = await h.SignUpAsync(A, "device-a");
        await using (a)
        {
            using var http = Http(h, await TokenAsync(a));
            var request = PanRequest(number, name, dob);
            if (spoil == "key")
                request.headers.api_key = "otherKey0001";
            if (spoil == "hash")
                request.headers.hash = KycPaths.PanHash(Local.KycClientCode, Local.KycPanRequestId, Local.KycApiKey, "wrong");
            // The hash still belongs to the configured request id, so now the id in the body and
            // the one in the hash disagree.
            if (spoil == "request_id")
                request.request.request_id = "other";
            using var answer = await http.PostAsJsonAsync(KycPaths.VerifyUserIdDoc.TrimStart('/'), request);
            Assert.Equal(status, (int)answer.StatusCode);
            Assert.Equal(code, (await answer.Content.ReadFromJsonAsync<PancardResponse>())!.response_status.code);
            Assert.False(h.Services.Kyc.Take(id, KycDocument.Pan, number));
        }
    }

    /// <summary>A caller of the provider, with the token (or <paramref name="header"/>'s value) in that header when given.</summary>
    internal static HttpClient Http(GameHarness h, string? token, string header = KycPaths.TokenHeader)
    {
        // The address ends in a slash and callers trim the leading slash of a path, so the two
        // join with exactly one. The timeout makes a hanging server fail the test.
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{h.Port}/"), Timeout = TimeSpan.FromSeconds(10) };
        if (token is not null)
            http.DefaultRequestHeaders.Add(header, token);
        return http;
    }

    /// <summary>The token the game server gives this link for the KYC provider ("" when it gives none).</summary>
    internal static async Task<string> TokenAsync(ScriptedClient link)
    {
        // 42 is the Socket.IO prefix of an event message; the array after it holds the event's
        // name and an empty object as its data.
        await link.SendAsync($"42[\"{GameEvents.KycToken}\",{{}}]");
        return Text(await link.NextAsync(GameEvents.KycToken), "token");
    }

    internal static async Task<T> PostAsync<T>(HttpClient http, string path, object body)
    {
        // The body arrives typed as object, so its runtime type is passed on for serializing. The
        // HTTP status is not checked, which lets refusals be read in the same way as successes.
        using var answer = await http.PostAsync(path.TrimStart('/'), JsonContent.Create(body, body.GetType()));
        return (await answer.Content.ReadFromJsonAsync<T>())!;
    }

    internal static AdharOTPRequest OtpRequest(string aadhaar) => new()
    {
        headers = { client_code = Local.KycClientCode },
        request = { aadhaar = aadhaar, hash = KycPaths.AadhaarHash(Local.KycClientCode, Local.KycApiKey, Local.KycSalt) },
    };

    internal static AdharRequest Verify(string? uuid, string otp) => new() { headers = { client_code = Local.KycClientCode }, request = { uuid = uuid, otp = otp } };

    internal static PancardRequest PanRequest(string number, string name = "Asha Devi", string dob = "01/02/1990") => new()
    {
        headers =
        {
            client_code = Local.KycClientCode, stan = "abc123", api_key = Local.KycApiKey,
            hash = KycPaths.PanHash(Local.KycClientCode, Local.KycPanRequestId, Local.KycApiKey, Local.KycSalt),
        },
        request = { pan_details = { pan_number = number, name = name, dob = dob }, request_id = Local.KycPanRequestId },
    };

    /// <summary>
    /// The word Aadhaar tells the code's text from others to the same number. First throws when
    /// there is none, so this must be called after the OTP request has been answered.
    /// </summary>
    internal static string CodeTextedTo(GameHarness h, string number) =>
        SixDigits().Match(h.Services.Outbox.Messages.First(m => m.Number == number && m.Text.Contains("Aadhaar")).Text).Value;

    /// <summary>
    /// Never equal to the given code: 000000 becomes 111111 and anything else becomes 000000.
    /// </summary>
    internal static string Other(string code) => code == "000000" ? "111111" : "000000";

    [GeneratedRegex("[0-9]{6}")]
    private static partial Regex SixDigits();
}
