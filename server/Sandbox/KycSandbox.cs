using System.Collections.Concurrent;
using System.Security.Cryptography;
using Ludo.Protocol;
using Ludo.Protocol.Kyc;
using Ludo.Server.Accounts;
using Ludo.Server.Operations;
using Ludo.Server.Sms;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sandbox;

/// <summary>
/// A KYC provider for the local server: it checks the caller's credentials, learns the account from the game server's
/// token (never from the caller's word), texts an Aadhaar one-time password to the account's phone through the SMS
/// gateway within the server's texting limits, checks a PAN's form, and records what it verified for the game server;
/// a number verified for one account is refused for any other. No number, code, token or credential reaches a log line.
/// </summary>
public sealed class KycSandbox(SandboxSettings settings, AccountStore accounts, ISmsGateway sms, TextLimits limits, ServerMetrics metrics,
    KycVerifications verified, TimeProvider clock, ILogger log)
{
    /// <summary>Wrong one-time passwords after which a transaction is closed.</summary>
    public const int MaxMisses = 3;

    // What the answers say, fresh each time since the records are writable; the codes are this provider's own.
    public static ResponseStatus Ok => Status(KycPaths.Success, "Success", "SUCCESS");
    public static ResponseStatus BadRequest => Status("400", "The body is not a request of this call", "FAILURE");
    public static ResponseStatus BadCredentials => Status("401", "Invalid client credentials", "FAILURE");
    public static ResponseStatus UnknownAccount => Status("404", "No signed-in account is named for this verification. Please open the verification again.", "FAILURE");
    public static ResponseStatus BadAadhaar => Status("101", "Invalid Aadhaar number", "FAILURE");
    public static ResponseStatus UnknownTransaction => Status("102", "Transaction not found or expired, request a new OTP", "FAILURE");
    public static ResponseStatus WrongOtp => Status("103", "Incorrect OTP", "FAILURE");
    public static ResponseStatus TooManyMisses => Status("104", "Too many incorrect OTPs, request a new OTP", "FAILURE");
    public static ResponseStatus TooManyTextsFor(int minutes) =>
        Status("105", $"Too many codes were sent to this number. Please try again in {minutes} minute{(minutes == 1 ? "" : "s")}.", "FAILURE");
    public static ResponseStatus AadhaarTaken => Status("106", "This Aadhaar number is already verified for another account", "FAILURE");
    public static ResponseStatus BadPan => Status("201", "Invalid PAN details", "FAILURE");
    public static ResponseStatus PanTaken => Status("202", "This PAN is already verified for another account", "FAILURE");

    private readonly ConcurrentDictionary<string, KycOtp> pending = new(StringComparer.Ordinal);

    /// <summary>Texts a one-time password for the Aadhaar number to the account's phone; the answer's uuid names the transaction.</summary>
    public (int Http, AdharOTPResponse Answer) EnterAadhaar(AdharOTPRequest? request, string? token, string address)
    {
        if (request is null)
            return (400, new AdharOTPResponse { response_status = BadRequest });
        var expected = KycPaths.AadhaarHash(settings.KycClientCode, settings.KycApiKey, settings.KycSalt);
        if (!Same(request.headers.client_code, settings.KycClientCode) || !Same(request.request.hash, expected))
            return (401, new AdharOTPResponse { response_status = BadCredentials });
        if (AccountOf(token) is not { } account)
            return (200, new AdharOTPResponse { response_status = UnknownAccount });
        var aadhaar = request.request.aadhaar ?? "";
        if (!PayoutPatterns.IsAadhaar(aadhaar))
            return (200, new AdharOTPResponse { response_status = BadAadhaar });
        var phone = account.Mobile.Length > 0 ? account.Mobile : account.Key;
        // Every transaction is a text: it counts in the sign-in limits, so neither kind of code gets more guesses or texts.
        // The token names the account, so the phone's owner asks: its texts are not held against the number's unverified cap.
        if (limits.TryTake(phone, address) is { } refused)
        {
            metrics.TextRefused(refused.Limit);
            log.LogInformation($"kyc sandbox: Aadhaar code for account {account.Id} refused by the {refused.Limit} texting limit");
            return (200, new AdharOTPResponse { response_status = TooManyTextsFor(refused.MinutesFrom(clock.GetUtcNow())) });
        }
        // Asked after the limit, so finding out whose number it is costs a text's allowance too.
        if (verified.BelongsToAnother(account.Id, KycDocument.Aadhaar, aadhaar))
        {
            log.LogInformation($"kyc sandbox: Aadhaar for account {account.Id} refused, it is verified for another account");
            return (200, new AdharOTPResponse { response_status = AadhaarTaken });
        }
        Sweep();
        var uuid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        pending[uuid] = new KycOtp(account.Id, aadhaar, code, clock.GetUtcNow().AddMinutes(settings.KycOtpMinutes));
        sms.Send(phone, $"{code} is your Aadhaar verification code. It is good for {settings.KycOtpMinutes} minutes.");
        metrics.TextSent();
        log.LogInformation($"kyc sandbox: Aadhaar code texted for account {account.Id}");
        return (200, new AdharOTPResponse
        {
            response_data = new AdharOTPResponseData { uuid = uuid, message = "OTP sent", detailed_message = "OTP sent to the mobile number linked with the Aadhaar" },
            response_status = Ok,
        });
    }

    /// <summary>Checks the one-time password of a transaction; a right one verifies the Aadhaar number for its account.</summary>
    public (int Http, AdharResponse Answer) EnterOtp(AdharRequest? request, string? token)
    {
        if (request is null)
            return (400, new AdharResponse { response_status = BadRequest });
        if (!Same(request.headers.client_code, settings.KycClientCode))
            return (401, new AdharResponse { response_status = BadCredentials });
        if (request.request.uuid is not { } uuid || !pending.TryGetValue(uuid, out var otp) || clock.GetUtcNow() > otp.Expires)
            return (200, new AdharResponse { response_status = UnknownTransaction });
        // Only the account that asked for the code may answer it.
        if (verified.Tokens.AccountOf(token) != otp.Account)
            return (200, new AdharResponse { response_status = UnknownAccount });
        lock (otp)
        {
            if (otp.Misses >= MaxMisses)
                return (200, new AdharResponse { response_status = TooManyMisses });
            if (!Same(request.request.otp, otp.Code))
            {
                otp.Misses++;
                return (200, new AdharResponse { response_status = otp.Misses >= MaxMisses ? TooManyMisses : WrongOtp });
            }
            if (!pending.TryRemove(uuid, out _))
                return (200, new AdharResponse { response_status = UnknownTransaction });
        }
        if (!verified.Record(otp.Account, KycDocument.Aadhaar, otp.Aadhaar))
        {
            log.LogInformation($"kyc sandbox: Aadhaar for account {otp.Account} refused, it is verified for another account");
            return (200, new AdharResponse { response_status = AadhaarTaken });
        }
        log.LogInformation($"kyc sandbox: Aadhaar verified for account {otp.Account}");
        var name = accounts.FindById(otp.Account)?.Name ?? "";
        return (200, new AdharResponse
        {
            response_data = new AdharResponseData
            {
                name = name, document_id = "XXXXXXXX" + otp.Aadhaar[^4..], doc_type = "AADHAAR", verified_by = "SANDBOX", verified_using = "OTP",
                reference_id = uuid,
            },
            response_status = Ok,
        });
    }

    /// <summary>Verifies a PAN of the right form with a name and date of birth for the account.</summary>
    public (int Http, PancardResponse Answer) VerifyPan(PancardRequest? request, string? token)
    {
        if (request is null)
            return (400, new PancardResponse { response_status = BadRequest });
        var h = request.headers;
        var expected = KycPaths.PanHash(settings.KycClientCode, settings.KycPanRequestId, settings.KycApiKey, settings.KycSalt);
        if (!Same(h.client_code, settings.KycClientCode) || !Same(h.api_key, settings.KycApiKey) || !Same(h.hash, expected)
            || !Same(request.request.request_id, settings.KycPanRequestId))
            return (401, new PancardResponse { response_status = BadCredentials });
        if (AccountOf(token) is not { } account)
            return (200, new PancardResponse { response_status = UnknownAccount, stan = h.stan });
        var pan = request.request.pan_details.pan_number ?? "";
        if (!PayoutPatterns.IsPan(pan) || string.IsNullOrWhiteSpace(request.request.pan_details.name) || string.IsNullOrWhiteSpace(request.request.pan_details.dob))
            return (200, new PancardResponse { response_status = BadPan, stan = h.stan, verification_status = "FAILED" });
        if (!verified.Record(account.Id, KycDocument.Pan, pan))
        {
            log.LogInformation($"kyc sandbox: PAN for account {account.Id} refused, it is verified for another account");
            return (200, new PancardResponse { response_status = PanTaken, stan = h.stan, verification_status = "FAILED" });
        }
        log.LogInformation($"kyc sandbox: PAN verified for account {account.Id}");
        return (200, new PancardResponse
        {
            txn_id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), stan = h.stan, full_name = request.request.pan_details.name,
            verification_status = "VERIFIED", verified_by = "SANDBOX", verification_method = "NUMBER", verified_using = "PAN",
            last_updated_date = clock.GetUtcNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            response_status = Ok,
        });
    }

    private Account? AccountOf(string? token) => verified.Tokens.AccountOf(token) is { } id ? accounts.FindById(id) : null;

    // Expired transactions go, so a caller asking again and again cannot grow the table without bound.
    private void Sweep()
    {
        var now = clock.GetUtcNow();
        foreach (var (uuid, otp) in pending)
            if (now > otp.Expires)
                pending.TryRemove(uuid, out _);
    }

    private static bool Same(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(expected));

    private static ResponseStatus Status(string code, string message, string status) => new() { code = code, message = message, status = status };
}
