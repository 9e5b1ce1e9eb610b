/*
 * Plays the KYC screen as a user would, with clicks and typed fields, and checks its panels,
 * messages, provider requests and the profile edit sent to the game server. Opening the screen
 * asks the game server for a token, which the test raises on the fake socket; a provider call goes
 * out with that token, and only a successful verification sends the edit. Provider answers come
 * from a stub handler, and time moves only when the harness is stepped, except where a real
 * refused connection is awaited. The class is in the session collection, so xUnit does not run it
 * in parallel with that collection's other classes.
 */
using System.Net;
using System.Text.Json;
using Ludo.Client.Shell;
using Ludo.Client.Wallet;
using Ludo.Protocol;
using Ludo.Protocol.Kyc;
using Ludo.Tests.Shell;
using Ludo.Tests.Wallet;

namespace Ludo.Tests.Kyc;

/// <summary>The KYC screen on the headless host, the provider answered in memory.</summary>
[Collection(SessionCollection.Name)]
public sealed class KycScreenTests
{
    private const string Provider = "http://kyc.test";
    private const string Number = "9876543210";
    private const string Aadhaar = "123456789012";
    private const string Token = "0f1e2d3c4b5a69788796a5b4c3d2e1f00f1e2d3c4b5a69788796a5b4c3d2e1f0";
    /// <summary>
    /// This hash and the one below are written out and not computed with KycPaths, so a mistake in
    /// the shared formula cannot hide by being made on both sides.
    /// </summary>
    private const string AadhaarHash = "6630eca356f3914cf25958b3f999028210a7623f44989c45572fa5bf9905e0f8";
    private const string PanHash = "a36b931f355aaea4398151ed6355628a2f69fec1cc15b530b5977bb4ca1422e2";

    /// <summary>
    /// The address is given with a trailing slash, while the stub expects the provider's name
    /// followed directly by the path. The screen must therefore join them without doubling the
    /// slash.
    /// </summary>
    private readonly ShellHarness h = new(configuration: new Dictionary<string, string?>
    {
        ["Kyc:BaseUrl"] = Provider + "/",
        ["Kyc:ClientCode"] = "ABCD1234",
        ["Kyc:ApiKey"] = "a1b2c3d4e5f6",
        ["Kyc:Salt"] = "s@lt!s@lt!12",
        ["Kyc:PanRequestId"] = "s@lt!s@lt!12",
        ["Kyc:SubClientCode"] = "ludo-client",
        ["Support:Email"] = "support@example.com",
    });

    /// <summary>
    /// Null until a test calls AnsweredBy or sets its own stub, which has to come before anything
    /// reads provider.Seen.
    /// </summary>
    private StubHttpHandler provider = null!;

    private KycView View => h.Ui.Kyc;

    /// <summary>
    /// Without data the answer still has a response_data record, but an empty one, so it is a
    /// success that carries no uuid.
    /// </summary>
    private static string Ok(object? data = null) =>
        JsonSerializer.Serialize(new { response_data = data ?? new { }, response_status = new { code = "000", message = "Success", status = "SUCCESS" } });

    /// <summary>
    /// Leaves response_data out altogether, so reading a refusal must cope with the missing record.
    /// </summary>
    private static string Refused(string code, string message) =>
        JsonSerializer.Serialize(new { response_status = new { code, message, status = "FAILURE" } });

    /// <summary>A signed-in player whose provider answers each path with the next of its answers.</summary>
    private void AnsweredBy(params (string Path, HttpStatusCode Status, string Body)[] answers)
    {
        // Answers are handed out strictly in the order listed. A request beyond the last makes
        // Dequeue throw, so a test has to list one answer for each call it expects.
        var left = new Queue<(string, HttpStatusCode, string)>(answers);
        provider = new StubHttpHandler((request, _) =>
        {
            var (path, status, body) = left.Dequeue();
            Assert.Equal(Provider + path, request.RequestUri!.ToString());
            return Task.FromResult(StubHttpHandler.Answer(status, body));
        });
        // Swapped in before the screen is opened, so no call of the test can reach the network.
        h.App.Wallet.KYC.http = new WalletHttpClient(new HttpClient(provider));
        h.Connected();
        // The session's email holds the phone number here, and the tests expect that same value in
        // the email member of the profile edit.
        h.Session.email = Number;
    }

    /// <summary>
    /// Goes the player's way through the profile screen. The step in between lets the profile come
    /// up before its button is clicked, and the token is given last because it is the opening that
    /// asks for it.
    /// </summary>
    private void OpenFromProfile(string key)
    {
        h.Profile.ClickProfileBtn();
        h.Step();
        h.ClickAsPlayer(key);
        GiveToken();
    }

    /// <summary>
    /// Opens the Aadhaar panel for true and the PAN panel for false, and answers the token request
    /// at once. Tests about the wait for a token call OpenKYC themselves.
    /// </summary>
    private void Open(bool aadhaar)
    {
        h.App.Wallet.KYC.OpenKYC(aadhaar);
        GiveToken();
    }

    // The game server's answer to the screen's "KycToken".
    private void GiveToken(string token = Token, ShellHarness? on = null)
    {
        (on ?? h).Socket.Raise(GameEvents.KycToken, JsonSerializer.Serialize(new { token }));
        (on ?? h).Step();
    }

    private static string TokenSent(HttpRequestMessage request) => request.Headers.GetValues(KycPaths.TokenHeader).Single();

    /// <summary>
    /// The loading panel is up for as long as a call runs, so its going away marks the end. Call
    /// this only after a click that starts a call, since with the panel down it returns at once.
    /// </summary>
    private void Answered() => h.StepUntil(() => !View.loadingPanel.ActiveSelf, 5, "the provider's answer");

    /// <summary>
    /// Counts from 0 in the order the requests were sent, and works only for requests that have a
    /// body.
    /// </summary>
    private JsonElement SentBody(int index) => JsonDocument.Parse(provider.Seen[index].Body!).RootElement;

    [Fact]
    public void Aadhaar_OtpThenCode_VerifiesAndReportsTheNumber()
    {
        AnsweredBy((KycPaths.EnterAadhaar, HttpStatusCode.OK, Ok(new { uuid = "txn-1", message = "OTP sent" })), (KycPaths.EnterOtp, HttpStatusCode.OK, Ok()));
        // Set before the opening, because the screen fills its Aadhaar field from the session.
        h.Session.aadharNumber = Aadhaar;
        OpenFromProfile("AadharEdit");
        Assert.Equal((true, true, Aadhaar), (View.kycObj.ActiveSelf, View.adharPanel.ActiveSelf, View.adharField.Text));

        h.ClickAsPlayer("getOtpBtn");
        Answered();
        // The uuid from the answer is kept on the manager, as the next request has to name the
        // transaction it belongs to.
        Assert.Equal((false, true, "txn-1"), (View.adharPanel.ActiveSelf, View.adharOTPPanel.ActiveSelf, h.App.Wallet.KYC.uuid));
        var (request, body) = provider.Seen[0];
        Assert.Equal(("application/json", Token), (request.Content!.Headers.ContentType!.MediaType, TokenSent(request)));
        // One request in all: the opening asked for the token, and pressing the button used it
        // without asking again.
        Assert.Single(h.Socket.Sent, e => e.Name == GameEvents.KycToken);
        // The number names nobody to the provider any more: only the game server's token does.
        Assert.False(request.Headers.Contains("X-Ludo-Account"));
        // With three dollar signs, only triple braces insert a value, so the single and double
        // braces of the JSON stand as they are.
        Assert.Equal($$$"""{"headers":{"client_code":"ABCD1234"},"request":{"aadhaar":"{{{Aadhaar}}}","hash":"{{{AadhaarHash}}}"}}""", body);

        View.otpField.Text = "654321";
        h.ClickAsPlayer("verifyOtpBtn");
        Answered();
        Assert.Equal("""{"headers":{"client_code":"ABCD1234"},"request":{"uuid":"txn-1","otp":"654321"}}""", provider.Seen[1].Body);
        // The second call carries the same token, since it is still fresh.
        Assert.Equal(Token, TokenSent(provider.Seen[1].Request));
        Assert.Equal((false, true, KYCManager.AadhaarVerified, ""), (View.adharOTPPanel.ActiveSelf, View.successPanel.ActiveSelf, View.successText.Content, View.statusText.Content));
        // The game server hears of the number only now, and only once. Single would fail if the
        // OTP request had already reported it.
        var edit = Assert.Single(h.Socket.SentRecords(GameEvents.ProfileEdit));
        Assert.Equal(("AadharEdit", Aadhaar, Number), (edit.profile_edit, edit.profile_edit_str, edit.email));

        // Nothing the provider checks, nor the number or the code, reaches the log.
        var lines = string.Join("\n", h.Log.Entries.Select(e => e.Message));
        // Each of these passed through the screen in this test, so a log line printing a request,
        // its header or an answer would be caught here.
        foreach (var secret in new[] { "a1b2c3d4e5f6", "s@lt!s@lt!12", AadhaarHash, Aadhaar, "654321", "txn-1", Token })
            Assert.DoesNotContain(secret, lines);

        // Leaving the success panel closes the whole screen and does not lead back to the number
        // panel.
        h.ClickAsPlayer("successBackBtn");
        Assert.False(View.kycObj.ActiveSelf);
    }

    [Fact]
    public void Pan_IsUpperCasedAsTyped_AndSentSo_WithAFreshTraceNumberAndTheTimeEachCall()
    {
        // The refusal comes first so that the screen stays on the PAN panel and the same details
        // can be sent again, which gives two requests to compare.
        AnsweredBy((KycPaths.VerifyUserIdDoc, HttpStatusCode.OK, Refused("201", "Invalid PAN details")), (KycPaths.VerifyUserIdDoc, HttpStatusCode.OK, Ok()));
        OpenFromProfile("PanEdit");
        Assert.True(View.panPanel.ActiveSelf);
        // Typed in small letters, a key at a time: the field upper-cases each as it comes.
        View.panField.Type("abcde");
        Assert.Equal("ABCDE", View.panField.Text);
        View.panField.Type("1234f");
        (View.nameField.Text, View.dobField.Text) = ("Asha Devi", "01/02/1990");
        // The caret stands after the tenth character, so replacing the text with capitals has not
        // thrown it back.
        Assert.Equal(("ABCDE1234F", 10), (View.panField.Text, View.panField.Caret));
        h.ClickAsPlayer("verifyPanBtn");
        Answered();
        Assert.Equal(("Invalid PAN details", true), (View.statusText.Content, View.panPanel.ActiveSelf));
        // A refused verification must not be reported. The Single after the second call relies on
        // this too.
        Assert.Empty(h.Socket.SentRecords(GameEvents.ProfileEdit));

        // Lets the harness's time pass between the calls, which the strict comparison of the two
        // sending times at the end needs.
        h.Step(30);
        h.ClickAsPlayer("verifyPanBtn");
        Answered();
        Assert.Equal((KYCManager.PanVerified, false), (View.successText.Content, View.panPanel.ActiveSelf));
        var edit = Assert.Single(h.Socket.SentRecords(GameEvents.ProfileEdit));
        Assert.Equal(("PanEdit", "ABCDE1234F", Number), (edit.profile_edit, edit.profile_edit_str, edit.email));

        var (first, second) = (SentBody(0), SentBody(1));
        var header = second.GetProperty("headers");
        var expected = new Dictionary<string, string>
        {
            ["client_code"] = "ABCD1234", ["sub_client_code"] = "ludo-client", ["channel_code"] = "WEB", ["channel_version"] = "1", ["client_ip"] = "",
            ["operation_mode"] = "SELF", ["run_mode"] = "DEFAULT", ["actor_type"] = "DEFAULT", ["user_handle_type"] = "EMAIL",
            ["user_handle_value"] = "support@example.com", ["location"] = "NA", ["function_code"] = "VERIFY_PAN", ["function_sub_code"] = "NUMBER",
            ["api_key"] = "a1b2c3d4e5f6", ["hash"] = PanHash,
        };
        // Covers the headers with fixed values. The trace number and the sending time change with
        // each call and are checked on their own below.
        foreach (var (name, value) in expected)
            Assert.Equal(value, header.GetProperty(name).GetString());
        Assert.Equal("""{"pan_details":{"pan_number":"ABCDE1234F","name":"Asha Devi","dob":"01/02/1990"},"request_id":"s@lt!s@lt!12"}""",
            second.GetProperty("request").GetRawText());
        // Neither the refusal nor the second press costs the token: both requests carry the one
        // given at the opening.
        Assert.Equal([Token, Token], provider.Seen.Select(s => TokenSent(s.Request)));

        var stans = new[] { first, second }.Select(b => b.GetProperty("headers").GetProperty("stan").GetString()!).ToArray();
        // Sixteen characters from small letters, digits and a few signs; no capitals are allowed.
        Assert.All(stans, s => Assert.Matches("^[a-z0-9!@#$%&]{16}$", s));
        Assert.NotEqual(stans[0], stans[1]);
        // Calls in the same millisecond still differ.
        Assert.Equal(100, Enumerable.Range(0, 100).Select(_ => KYCManager.GenerateRandomAlphanumeric(KYCManager.StanLength)).Distinct().Count());
        var sentAt = header.GetProperty("transmission_datetime").GetString()!;
        Assert.Matches("^[0-9]{13}$", sentAt);
        // The request was stamped before this check, so the difference is zero or negative, and it
        // stays within a second because only the steps until the answer lie between.
        Assert.InRange(long.Parse(sentAt) - h.Wall.GetUtcNow().ToUnixTimeMilliseconds(), -1000, 0);
        Assert.True(long.Parse(sentAt) > long.Parse(first.GetProperty("headers").GetProperty("transmission_datetime").GetString()!));
    }

    /// <summary>
    /// Twelve letters pass as an Aadhaar number and go to the provider, while eleven digits are
    /// stopped. An empty PAN is reported as a missing field and not as an invalid PAN, so presence
    /// is checked before length; nine characters fail on length.
    /// </summary>
    [Theory]
    [InlineData(true, "12345678901", "", KYCManager.InvalidAadhaar, 0)]
    [InlineData(true, "", "", KYCManager.InvalidAadhaar, 0)]
    [InlineData(true, "abcdefghijkl", "", "", 1)]
    [InlineData(false, "ABCDE1234F", "|01/02/1990", KYCManager.MissingFields, 0)]
    [InlineData(false, "", "Asha|01/02/1990", KYCManager.MissingFields, 0)]
    [InlineData(false, "ABCDE1234", "Asha|01/02/1990", KYCManager.InvalidPan, 0)]
    public void WhatTheScreenChecks_IsOnlyPresenceAndLength(bool aadhaar, string number, string nameAndBirth, string said, int requests)
    {
        // Only the row that expects a request uses this answer; in the others it stays in the
        // queue.
        AnsweredBy((KycPaths.EnterAadhaar, HttpStatusCode.OK, Ok(new { uuid = "t" })));
        Open(aadhaar);
        if (aadhaar)
        {
            View.adharField.Text = number;
            h.ClickAsPlayer("getOtpBtn");
        }
        else
        {
            // Name and birth date share one argument: "|01/02/1990" splits into an empty name and
            // the date. For the empty PAN row both parts are filled, so only the number is
            // missing.
            var parts = nameAndBirth.Split('|');
            (View.panField.Text, View.nameField.Text, View.dobField.Text) = (number, parts[^2], parts[^1]);
            h.ClickAsPlayer("verifyPanBtn");
        }
        // What the screen refuses by itself is shown at the click, without a call to wait for.
        if (requests > 0)
            Answered();
        Assert.Equal((said, requests), (View.statusText.Content, provider.Seen.Count));
    }

    [Fact]
    public void AnOtpAnswerWithoutAUuid_MovesOn_AndTheCodeIsSentWithANullUuid()
    {
        // The first answer is a success with empty data, so the uuid stays null. The second is the
        // provider's refusal of a code that names no transaction.
        AnsweredBy((KycPaths.EnterAadhaar, HttpStatusCode.OK, Ok()), (KycPaths.EnterOtp, HttpStatusCode.OK, Refused("102", "Transaction not found")));
        Open(true);
        View.adharField.Text = Aadhaar;
        h.ClickAsPlayer("getOtpBtn");
        Answered();
        Assert.True(View.adharOTPPanel.ActiveSelf);
        // Five digits are one too few. The screen refuses them itself, so the second answer is
        // still in the queue for the proper code.
        View.otpField.Text = "12345";
        h.ClickAsPlayer("verifyOtpBtn");
        Assert.Equal(KYCManager.InvalidOtp, View.statusText.Content);
        View.otpField.Text = "123456";
        h.ClickAsPlayer("verifyOtpBtn");
        Answered();
        // Index 1 is the request with the six digits, because the short code sent none. The member
        // is there with a null value, and is not left out.
        Assert.Equal(JsonValueKind.Null, SentBody(1).GetProperty("request").GetProperty("uuid").ValueKind);
        Assert.Equal(("Transaction not found", true), (View.statusText.Content, View.adharOTPPanel.ActiveSelf));
        Assert.Empty(h.Socket.SentRecords(GameEvents.ProfileEdit));
        // Back from the code panel returns to the number panel, so the player can start again
        // without reopening the screen.
        h.ClickAsPlayer("otpBackBtn");
        Assert.Equal((true, false), (View.adharPanel.ActiveSelf, View.adharOTPPanel.ActiveSelf));
    }

    /// <summary>
    /// The bodies are HTML, so the message has to come from the HTTP status and not from parsing.
    /// Only the failed OTP request shows the status itself, as the 400 at the end of its text.
    /// </summary>
    [Theory]
    [InlineData(0, HttpStatusCode.BadRequest, "Please enter valid aadhaar number 400")]
    [InlineData(1, HttpStatusCode.InternalServerError, KYCManager.AadhaarNotVerified)]
    [InlineData(2, HttpStatusCode.Unauthorized, KYCManager.PanNotVerified)]
    public void AFailedCall_SaysWhichVerificationFailed(int call, HttpStatusCode status, string said)
    {
        // The code check can fail only after an OTP request has succeeded, so call 1 lists two
        // answers and the others one.
        var path = new[] { KycPaths.EnterAadhaar, KycPaths.EnterOtp, KycPaths.VerifyUserIdDoc }[call];
        var answers = call == 1
            ? new[] { (KycPaths.EnterAadhaar, HttpStatusCode.OK, Ok(new { uuid = "t" })), (path, status, "<html>no</html>") }
            : [(path, status, "<html>no</html>")];
        AnsweredBy(answers);
        // Calls 0 and 1 belong to the Aadhaar panels, call 2 to the PAN panel. The fields of both
        // are filled below, whichever is open.
        Open(call < 2);
        (View.adharField.Text, View.otpField.Text) = (Aadhaar, "123456");
        (View.panField.Text, View.nameField.Text, View.dobField.Text) = ("ABCDE1234F", "Asha", "01/02/1990");
        if (call == 1)
        {
            h.ClickAsPlayer("getOtpBtn");
            Answered();
        }
        h.ClickAsPlayer(call switch { 0 => "getOtpBtn", 1 => "verifyOtpBtn", _ => "verifyPanBtn" });
        Answered();
        Assert.Equal(said, View.statusText.Content);
        Assert.Empty(h.Socket.SentRecords(GameEvents.ProfileEdit));
    }

    [Theory]
    // The game server answers with no token (before sign-in), or does not answer at all.
    [InlineData(true, 0.5)]
    [InlineData(false, KYCManager.TokenWaitSeconds + 1)]
    public void NoTokenFromTheGameServer_SaysVerificationIsNotAvailable_AndCallsNoProvider(bool answered, double withinSeconds)
    {
        // No answers are listed, since no request may reach the provider in this test.
        AnsweredBy();
        // Opened without the helper, which would give the token straight away.
        h.App.Wallet.KYC.OpenKYC(true);
        h.Step();
        View.adharField.Text = Aadhaar;
        h.ClickAsPlayer("getOtpBtn");
        // A press before the token has come does not fail; it shows the overlay and waits.
        Assert.True(View.loadingPanel.ActiveSelf);
        if (answered)
            GiveToken("");
        else
        {
            // One second before the limit the screen must still be waiting. The end then has to
            // come within the time given by the row, counted from here.
            h.StepSeconds(KYCManager.TokenWaitSeconds - 1);
            Assert.True(View.loadingPanel.ActiveSelf);
        }
        h.StepUntil(() => !View.loadingPanel.ActiveSelf, withinSeconds, "the end of the wait for a token");
        // The Aadhaar panel stays open, so the player can press the button again.
        Assert.Equal((KYCManager.Unavailable, true), (View.statusText.Content, View.adharPanel.ActiveSelf));
        Assert.Empty(provider.Seen);
    }

    [Fact]
    public void EachOpening_AsksForAFreshToken_AndACallAfterTheTokensTime_AsksAgainAndWaitsForIt()
    {
        // Both answers are refusals, which keeps the PAN panel open for the second press.
        AnsweredBy((KycPaths.VerifyUserIdDoc, HttpStatusCode.OK, Refused("201", "Invalid PAN details")),
            (KycPaths.VerifyUserIdDoc, HttpStatusCode.OK, Refused("201", "Invalid PAN details")));
        const string second = "second-token", third = "third-token";
        // Counts token requests since the harness was made, so the numbers below add up over both
        // openings.
        int Asked() => h.Socket.Sent.Count(e => e.Name == GameEvents.KycToken);
        h.App.Wallet.KYC.OpenKYC(false);
        h.Step();
        h.ClickAsPlayer("panBackBtn");
        h.App.Wallet.KYC.OpenKYC(false);
        Assert.Equal(2, Asked());
        // Both answers come after the second opening; the second's token replaced the first's at the server.
        GiveToken(Token);
        // The answers carry nothing that ties them to an opening, so the one that comes last must
        // win.
        GiveToken(second);
        (View.panField.Text, View.nameField.Text, View.dobField.Text) = ("ABCDE1234F", "Asha", "01/02/1990");
        h.ClickAsPlayer("verifyPanBtn");
        Answered();
        Assert.Equal(second, TokenSent(provider.Seen[0].Request));

        // Nine minutes on, the token is not used again: a fresh one is asked for before the call goes.
        h.StepSeconds(KYCManager.TokenReuseSeconds + 1, dt: Ludo.Platform.Timing.FrameClock.MaxFrameTime);
        h.ClickAsPlayer("verifyPanBtn");
        // The third request for a token is out, but the provider has still seen only the first
        // call: the second is held back, with the overlay up, until the token comes.
        Assert.Equal((3, 1, true), (Asked(), provider.Seen.Count, View.loadingPanel.ActiveSelf));
        GiveToken(third);
        Answered();
        // The waiting call goes out with the new token and not with the one it found when the
        // button was pressed.
        Assert.Equal(third, TokenSent(provider.Seen[1].Request));
    }

    [Fact]
    public void WithTheTokenSettingNone_TheScreenAsksTheGameServerForNothing_AndCallsWithoutAToken()
    {
        // Settings are given when a harness is made, so this test needs one of its own besides the
        // class's.
        var h2 = new ShellHarness(configuration: new Dictionary<string, string?> { ["Kyc:BaseUrl"] = Provider, ["Kyc:Token"] = "none" });
        var seen = new StubHttpHandler((_, _) => Task.FromResult(StubHttpHandler.Answer(HttpStatusCode.OK, Ok(new { uuid = "t" }))));
        h2.App.Wallet.KYC.http = new WalletHttpClient(new HttpClient(seen));
        h2.Connected();
        h2.App.Wallet.KYC.OpenKYC(true);
        h2.Step();
        h2.Ui.Kyc.adharField.Text = Aadhaar;
        h2.ClickAsPlayer("getOtpBtn");
        // No token is ever raised here, so the call finishing at all shows that it did not wait
        // for one.
        h2.StepUntil(() => !h2.Ui.Kyc.loadingPanel.ActiveSelf, 5, "the provider's answer");
        Assert.Equal((true, 1), (h2.Ui.Kyc.adharOTPPanel.ActiveSelf, seen.Seen.Count));
        Assert.False(seen.Seen[0].Request.Headers.Contains(KycPaths.TokenHeader));
        Assert.DoesNotContain(h2.Socket.Sent, e => e.Name == GameEvents.KycToken);
    }

    [Fact]
    public void NoProviderReachable_HidesTheOverlay_AndSaysNothing()
    {
        // A port nothing listens on: the connection is refused, so the code is 0.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose a free port. The chosen number can be read only while the
        // listener runs, hence between Start and Stop.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // No stub is put in here: the screen's own HTTP client tries a real connection.
        var h2 = new ShellHarness(configuration: new Dictionary<string, string?> { ["Kyc:BaseUrl"] = $"http://127.0.0.1:{port}" });
        h2.Connected();
        h2.App.Wallet.KYC.OpenKYC(true);
        // Without a token the call would end in the wait for it and never try to connect.
        GiveToken(on: h2);
        h2.Ui.Kyc.adharField.Text = Aadhaar;
        h2.ClickAsPlayer("getOtpBtn");
        // The refusal comes in the socket's time, not the frames': a first connection in the process can take longer
        // than a burst of frames, so the frames wait in real time, bounded.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // Each round sleeps a little and then steps one frame, because the screen takes in the
        // result of the call only when it is stepped.
        while (h2.Ui.Kyc.loadingPanel.ActiveSelf)
        {
            Assert.True(DateTime.UtcNow < until, "the refused connection did not come within 10 s");
            Thread.Sleep(5);
            h2.Step();
        }
        // Without an HTTP answer there is no message, unlike a call that comes back with an error
        // status. The number panel stays open.
        Assert.Equal(("", true), (h2.Ui.Kyc.statusText.Content, h2.Ui.Kyc.adharPanel.ActiveSelf));
    }

    [Fact]
    public void NoProviderAddress_SaysVerificationIsNotAvailable()
    {
        // Made without settings, so there is no provider address to call.
        var h2 = new ShellHarness();
        h2.Connected();
        h2.App.Wallet.KYC.OpenKYC(true);
        // With the token in place, the message below can come only from the missing address and
        // not from the wait for a token, which ends in the same words.
        GiveToken(on: h2);
        h2.Ui.Kyc.adharField.Text = Aadhaar;
        h2.ClickAsPlayer("getOtpBtn");
        h2.StepUntil(() => !h2.Ui.Kyc.loadingPanel.ActiveSelf, 5, "the refusal");
        Assert.Equal(KYCManager.Unavailable, h2.Ui.Kyc.statusText.Content);
    }

    [Fact]
    public void ACallStillRunningWhenTheScreenGoes_EndsWithoutTouchingIt()
    {
        // Holds the provider's answer back until the test sets it. Continuations run
        // asynchronously, so SetResult does not run the rest of the call inside itself on the
        // test's thread.
        var release = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        provider = new StubHttpHandler((_, _) => release.Task);
        h.App.Wallet.KYC.http = new WalletHttpClient(new HttpClient(provider));
        h.Connected();
        Open(true);
        View.adharField.Text = Aadhaar;
        h.ClickAsPlayer("getOtpBtn");
        // The request must be on its way before the screen is removed, or there would be no
        // running call to test.
        h.StepUntil(() => provider.Seen.Count == 1, 5, "the request");
        h.Context.RemoveBehaviour(h.App.Wallet.KYC);
        h.Step();
        // A successful answer on purpose: if it were still taken in, it would store the uuid
        // "late" and move on to the code panel.
        release.SetResult(StubHttpHandler.Answer(HttpStatusCode.OK, Ok(new { uuid = "late" })));
        // With the screen gone, the loading panel no longer tells when the call is over, so the
        // task itself is watched.
        h.StepUntil(() => h.App.Wallet.KYC.Pending.IsCompleted, 5, "the call's end");
        h.Step();
        // All as it was before the answer: the number panel open, the code panel closed, no uuid
        // and no message.
        Assert.Equal((true, false, null, ""), (View.adharPanel.ActiveSelf, View.adharOTPPanel.ActiveSelf, h.App.Wallet.KYC.uuid, View.statusText.Content));
    }
}
