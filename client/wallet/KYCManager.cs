using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Protocol;
using Ludo.Protocol.Kyc;

namespace Ludo.Client.Wallet;

/// <summary>
/// The KYC screen's component: verifies an Aadhaar number (one-time password in two calls) or a PAN (one call) at the
/// KYC provider and reports a verified number to the game server as a profile edit. The provider's credentials come
/// from the settings and never reach a log line or the screen. Each call carries the game server's short-lived token
/// ("KycToken"), asked for when the screen opens, which names the player to the provider.
/// </summary>
public sealed class KYCManager(KycView view, IShell shell) : Behaviour
{
    public const int AadhaarTimeoutSeconds = 120;
    public const int VerifyTimeoutSeconds = 60;
    public const int StanLength = 16;
    public const string StanAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789!@#$%&";

    /// <summary>How long a call waits for the game server's token before it says verification is not available.</summary>
    public const int TokenWaitSeconds = 10;

    /// <summary>A token is used this long, then a fresh one is asked for; the server's live for ten minutes.</summary>
    public const int TokenReuseSeconds = 9 * 60;

    public const string InvalidAadhaar = "Please enter valid aadhaar number";
    public const string InvalidOtp = "Please enter valid otp";
    public const string MissingFields = "Please enter all the fields";
    public const string InvalidPan = "Please enter valid PAN Number";
    public const string AadhaarNotVerified = "Aadhaar not verified";
    public const string PanNotVerified = "Pan not verified";
    public const string AadhaarVerified = "Aadhaar is Successfully Verified!";
    public const string PanVerified = "PAN is Successfully Verified!";

    /// <summary>Shown when the settings give no usable provider address, or the game server gives no token.</summary>
    public const string Unavailable = "KYC verification is not available right now. Please try again later.";

    private readonly CancellationTokenSource source = new();
    private Logger log = Logger.Null;

    // The game server's token: asked for, then its answer, or "" once the wait is over without one.
    private TaskCompletionSource<string?>? kycToken;
    private DateTimeOffset tokenAskedAt;

    // Answers still to come: the server's answers come in order, and only the last names the live token.
    private int tokensAsked;

    public bool isAdhar;

    /// <summary>The provider's transaction id from the last one-time password request.</summary>
    public string? uuid;

    public KycView View => view;

    /// <summary>"Kyc:Token": the calls carry the game server's token unless the setting says "none", for a game server without "KycToken".</summary>
    public bool TokenFromServer => !string.Equals(Context.Configuration["Kyc:Token"], "none", StringComparison.OrdinalIgnoreCase);

    public CancellationToken token => source.Token;

    /// <summary>The provider's client, put in when the scene is put together.</summary>
    public WalletHttpClient http { get; set; } = null!;

    /// <summary>The call now running, if any; tests await it.</summary>
    public Task Pending { get; private set; } = Task.CompletedTask;

    private DeploymentSettings Settings => shell.Deployment;

    public override void Start()
    {
        log = Context.CreateLogger("kyc");
        view.getOtpBtn.AddListener(GetAdharOTP);
        view.verifyOtpBtn.AddListener(VerifyOTP);
        view.verifyPanBtn.AddListener(VerifyPan);
        view.panField.AddValueChangedListener(PanTyped);
        view.otpBackBtn.AddListener(BackOTP);
        view.adharBackBtn.AddListener(Back);
        view.panBackBtn.AddListener(Back);
        view.successBackBtn.AddListener(Back);
        view.adharField.AddSubmitListener(_ => GetAdharOTP());
        view.otpField.AddSubmitListener(_ => VerifyOTP());
        view.dobField.AddSubmitListener(_ => VerifyPan());
    }

    public void OpenKYC(bool isAdhar)
    {
        AskToken();
        view.statusText.Content = "";
        foreach (var panel in view.Panels)
            panel.SetActive(false);
        this.isAdhar = isAdhar;
        if (isAdhar)
        {
            view.adharField.Text = shell.Session.aadharNumber;
            view.otpField.Text = "";
            view.adharPanel.SetActive(true);
        }
        else
        {
            view.nameField.Text = "";
            view.panField.Text = shell.Session.panNumber;
            view.dobField.Text = "";
            view.panPanel.SetActive(true);
        }
        view.kycObj.SetActive(true);
    }

    public void GetAdharOTP()
    {
        view.statusText.Content = "";
        var aadhaar = view.adharField.Text;
        // The provider judges the number; the screen only checks its length.
        if (aadhaar.Length != 12)
        {
            view.statusText.Content = InvalidAadhaar;
            return;
        }
        var body = new AdharOTPRequest
        {
            headers = { client_code = Settings.KycClientCode },
            request = { aadhaar = aadhaar, hash = KycPaths.AadhaarHash(Settings.KycClientCode, Settings.KycApiKey, Settings.KycSalt) },
        };
        Pending = Call<AdharOTPResponse>(KycPaths.EnterAadhaar, body, AadhaarTimeoutSeconds,
            code => view.statusText.Content = InvalidAadhaar + " " + code.ToString(CultureInfo.InvariantCulture),
            answer =>
            {
                if (Refused(answer.response_status))
                    return;
                uuid = answer.response_data?.uuid;
                view.adharPanel.SetActive(false);
                view.adharOTPPanel.SetActive(true);
            });
    }

    public void VerifyOTP()
    {
        view.statusText.Content = "";
        var otp = view.otpField.Text;
        if (otp.Length != 6)
        {
            view.statusText.Content = InvalidOtp;
            return;
        }
        var body = new AdharRequest { headers = { client_code = Settings.KycClientCode }, request = { uuid = uuid, otp = otp } };
        Pending = Call<AdharResponse>(KycPaths.EnterOtp, body, VerifyTimeoutSeconds,
            _ => view.statusText.Content = AadhaarNotVerified,
            answer =>
            {
                if (!Refused(answer.response_status))
                    Verified(view.adharOTPPanel, "AadharEdit", view.adharField.Text, AadhaarVerified);
            });
    }

    /// <summary>A PAN is written in capitals: its letters are upper-cased as they are typed, so the provider gets it so.</summary>
    public void PanTyped(string typed)
    {
        var upper = typed.ToUpperInvariant();
        if (upper == typed)
            return;
        var caret = view.panField.Caret;
        view.panField.Text = upper;
        view.panField.MoveCaretTo(caret);
    }

    public void VerifyPan()
    {
        view.statusText.Content = "";
        var (pan, name, dob) = (view.panField.Text, view.nameField.Text, view.dobField.Text);
        if (pan.Length == 0 || name.Length == 0 || dob.Length == 0)
        {
            view.statusText.Content = MissingFields;
            return;
        }
        if (pan.Length != 10)
        {
            view.statusText.Content = InvalidPan;
            return;
        }
        var body = new PancardRequest
        {
            headers = PanHeader(Settings, GenerateRandomAlphanumeric(StanLength), Context.Time.GetUtcNow()),
            request = { pan_details = { pan_number = pan, name = name, dob = dob }, request_id = Settings.KycPanRequestId },
        };
        Pending = Call<PancardResponse>(KycPaths.VerifyUserIdDoc, body, VerifyTimeoutSeconds,
            _ => view.statusText.Content = PanNotVerified,
            answer =>
            {
                if (!Refused(answer.response_status))
                    Verified(view.panPanel, "PanEdit", view.panField.Text, PanVerified);
            });
    }

    public void BackOTP()
    {
        view.adharOTPPanel.SetActive(false);
        view.adharPanel.SetActive(true);
    }

    public void Back() => view.kycObj.SetActive(false);

    public override void OnDestroy() => source.Cancel();

    // A token that does not come within the wait is none.
    public override void Update()
    {
        if (kycToken is { Task.IsCompleted: false } waiting && Context.Time.GetUtcNow() - tokenAskedAt > TimeSpan.FromSeconds(TokenWaitSeconds))
        {
            tokensAsked = 0;
            waiting.TrySetResult("");
        }
    }

    /// <summary>The game server's "KycToken" answer; an empty or malformed token is none. Ignored unless one was asked for.</summary>
    public void TokenArrived(string token)
    {
        if (tokensAsked > 0)
            tokensAsked--;
        if (tokensAsked > 0 || kycToken is not { Task.IsCompleted: false } waiting)
            return;
        // It travels in a header: only printable ASCII of a sane length goes there.
        var usable = token.Length is > 0 and <= 256 && token.All(c => c is > ' ' and <= '~');
        waiting.TrySetResult(usable ? token : "");
    }

    private void AskToken()
    {
        if (!TokenFromServer)
            return;
        kycToken = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        tokenAskedAt = Context.Time.GetUtcNow();
        tokensAsked++;
        AskKycToken();
    }

    /// <summary>Asks the game server for a fresh token naming this player to the KYC provider; it answers "KycToken".</summary>
    public void AskKycToken() => shell.EmitJson(GameEvents.KycToken, "{}");

    // The token for the next call: the one asked for at opening while it is fresh, else a new one; null when the
    // setting says the game server gives none.
    private Task<string?> TokenAsync()
    {
        if (!TokenFromServer)
            return Task.FromResult<string?>(null);
        if (kycToken is null || kycToken.Task is { IsCompleted: true, Result: "" }
            || Context.Time.GetUtcNow() - tokenAskedAt > TimeSpan.FromSeconds(TokenReuseSeconds))
            AskToken();
        return kycToken!.Task;
    }

    /// <summary>The PAN call's header in the provider's order.</summary>
    public static PancardHeader PanHeader(DeploymentSettings settings, string stan, DateTimeOffset now) => new()
    {
        client_code = settings.KycClientCode,
        sub_client_code = settings.KycSubClientCode,
        channel_code = "WEB",
        channel_version = "1",
        stan = stan,
        client_ip = "",
        transmission_datetime = now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
        operation_mode = "SELF",
        run_mode = "DEFAULT",
        actor_type = "DEFAULT",
        user_handle_type = "EMAIL",
        user_handle_value = settings.SupportEmail,
        location = "NA",
        function_code = "VERIFY_PAN",
        function_sub_code = "NUMBER",
        api_key = settings.KycApiKey,
        hash = KycPaths.PanHash(settings.KycClientCode, settings.KycPanRequestId, settings.KycApiKey, settings.KycSalt),
    };

    /// <summary>
    /// A trace number drawn from a cryptographic generator: one seeded from the clock gives two quick calls the same
    /// number, which the provider takes for a replay.
    /// </summary>
    public static string GenerateRandomAlphanumeric(int length) => new(RandomNumberGenerator.GetItems<char>(StanAlphabet, length));

    // Any code but success is the provider's refusal, and its message is the player's.
    private bool Refused(ResponseStatus? status)
    {
        if (status?.code == KycPaths.Success)
            return false;
        ServerText.Show(view.statusText, status?.message);
        return true;
    }

    // The verified number goes to the game server, which keeps it only if the provider vouched for it.
    private void Verified(Ludo.Platform.Scene.Panel page, string key, string number, string message)
    {
        page.SetActive(false);
        ServerText.Show(view.successText, message);
        shell.ProfileEdits.Submit(key, number);
        view.successPanel.SetActive(true);
        log.Info($"{key} verified; reported to the game server");
    }

    // One provider call: the overlay from the post to the answer or the fallback; a closed screen sees neither.
    private async Task Call<T>(string path, object body, int timeout, Action<long> failed, Action<T> answered) where T : class
    {
        view.loadingPanel.SetActive(true);
        var cancel = token;
        var kyc = await TokenAsync();
        if (cancel.IsCancellationRequested || Destroyed)
            return;
        if (kyc is "")
        {
            log.Info("no KYC token from the game server");
            view.loadingPanel.SetActive(false);
            view.statusText.Content = Unavailable;
            return;
        }
        // Names the account the provider texts the code to and records the verification for; the token is never logged.
        var headers = new Dictionary<string, string>();
        if (kyc is not null)
            headers[KycPaths.TokenHeader] = kyc;
        T? answer;
        try
        {
            answer = await http.PostJson<T>(Settings.KycBaseUrl.TrimEnd('/') + path, body, cancel, headers, (_, code) =>
            {
                if (cancel.IsCancellationRequested)
                    return;
                view.loadingPanel.SetActive(false);
                // No answer at all (no connection, time-out) says nothing: the overlay going is the sign.
                if (code != 0)
                    failed(code);
            }, TimeSpan.FromSeconds(timeout));
        }
        catch (ExceptionHandler e)
        {
            log.Info("KYC call failed: " + LogRedaction.Clean(e.Message));
            return;
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException)
        {
            log.Warn("KYC provider address unusable (Kyc:BaseUrl)", e);
            if (!cancel.IsCancellationRequested)
            {
                view.loadingPanel.SetActive(false);
                view.statusText.Content = Unavailable;
            }
            return;
        }
        if (cancel.IsCancellationRequested || Destroyed)
            return;
        view.loadingPanel.SetActive(false);
        if (answer is not null)
            answered(answer);
    }
}
