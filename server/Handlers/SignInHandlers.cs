using System.Text.RegularExpressions;
using Ludo.Protocol.Payloads;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Events;
using Ludo.Server.Hosting;
using Ludo.Server.Sms;

namespace Ludo.Server.Handlers;

/// <summary>
/// Sign-in and sign-up. The server draws the code, texts it and checks what the player typed ("VerifyOTP") on the link
/// that asked for it; a sign-up or device change is accepted only on the link that verified a code for that number
/// within the window, once.
/// Codes are texted at most a few times per window, and wrong codes per number and day lock its codes for ever longer,
/// so a guesser needs years.
/// </summary>
internal sealed partial class SignInHandlers : Handlers
{
    private readonly RateLimiter passwordTries;
    private long allTextsFullSince = long.MinValue / 2;
    private readonly SignInCodes codes;
    private readonly WrongCodeTries wrongTries;
    private readonly LoggedOutAccounts loggedOut;

    /// <summary>What a known phone that logged out is told when it asks to sign in again without a code.</summary>
    public const string LoggedOutText = "You logged out on this phone. To sign in again, verify your number with the code we text you.";

    public SignInHandlers(GameServices services) : base(services, "signin")
    {
        var signIn = services.Settings.SignIn;
        passwordTries = new RateLimiter(services.Clock, signIn.PasswordTriesPerWindow, signIn.CodeWindow);
        codes = new SignInCodes(services.Clock, signIn);
        wrongTries = new WrongCodeTries(services.Database, services.Clock, signIn);
        loggedOut = new LoggedOutAccounts(services.Database, services.Clock);
    }

    public void Register(EventRouter router)
    {
        router.On(GameEvents.UserRegister, OnUserRegister);
        router.On(GameEvents.SendSMS, OnSendSms);
        router.On(GameEvents.VerifyOTP, OnVerifyOtp);
        router.On(GameEvents.RegisterAvailable, OnRegisterAvailable);
        router.On(GameEvents.UpdateDevice, OnUpdateDevice);
        router.On(GameEvents.LogOut, OnLogOut);
        router.On(GameEvents.VerifyUser, (c, r) => OnRecordRequest(c, r, GameEvents.VerifyUser));
        router.On(GameEvents.CheckUserData, (c, r) => OnRecordRequest(c, r, GameEvents.CheckUser));
    }

    private void OnUserRegister(ILink connection, TestObject request)
    {
        // The older e-mail form sends a password and no device.
        if (request.password.Length > 0 || request.username.Length > 0)
        {
            OnEmailRegister(connection, request);
            return;
        }
        var number = request.email;
        var device = request.deviceID;
        if (!PayoutPatterns.IsMobileNumber(number) || !IsDeviceId(device))
        {
            Log.LogInformation($"link {connection.Id}: UserRegister with a malformed number or device");
            connection.Emit(GameEvents.VerifyUser, new StatusReply("no"));
            return;
        }
        Presence.SessionOf(connection).NoteDevice(device);

        var onDevice = S.Accounts.FindByDevice(device);
        if (onDevice is not null && onDevice.Key != number)
        {
            Log.LogInformation($"link {connection.Id}: device already holds account {onDevice.Id}");
            connection.Emit(GameEvents.OneDeviceOnly, "{}");
            return;
        }
        var account = S.Accounts.FindByKey(number);
        if (account is null)
        {
            connection.Emit(GameEvents.RegisterAvailable, new StatusReply(""));
            return;
        }
        if (account.DeviceId == device)
        {
            // After a log-out the phone alone is no proof: the number shows its code on this link first.
            if (loggedOut.Has(account.Id))
            {
                if (!Presence.SessionOf(connection).TakeVerified(number, S.Clock.GetUtcNow(), S.Settings.SignIn.CodeWindow))
                {
                    Log.LogInformation($"link {connection.Id}: account {account.Id} logged out; sign-in without a verified code refused");
                    connection.Emit(GameEvents.VerifyUser, new SignInRefusal("no", LoggedOutText));
                    return;
                }
                loggedOut.Clear(account.Id);
            }
            SignIn(connection, account, device, newUser: false);
            return;
        }
        if (S.Presence.IsOnlineOnOtherDevice(account.Id, device))
        {
            Log.LogInformation($"link {connection.Id}: account {account.Id} is signed in on another device now");
            connection.Emit(GameEvents.DifferentDeviceId, "{}");
            return;
        }
        connection.Emit(GameEvents.RegisterAvailable, new StatusReply("device_updated"));
    }

    private void OnSendSms(ILink connection, TestObject request)
    {
        var number = request.email;
        // The client's own "otp" is ignored: a code the sender chose proves nothing.
        if (!PayoutPatterns.IsMobileNumber(number))
        {
            // The number does not go into the log.
            Log.LogInformation($"link {connection.Id}: SendSMS with a malformed number");
            return;
        }
        // A code that could not be checked is not worth the text.
        if (wrongTries.LockedUntil(number) is { } until)
        {
            Log.LogInformation($"link {connection.Id}: SendSMS to {LogText.Masked(number)} refused, its codes are locked until {S.Settings.Shown(until)}");
            connection.Emit(GameEvents.SendSMS, new SmsReply(SmsReply.Refused, $"Sign-in codes for this number are locked for its safety. Try again at {S.Settings.Shown(until)}."));
            return;
        }
        // The KYC provider's codes count in the same limits.
        if (S.Texts.TryTake(number, TextLimits.AddressOf(connection.Remote), connection.Id) is { } refused)
        {
            if (refused.Limit == "overall")
                NoteAllTextsFull();
            S.Metrics.TextRefused(refused.Limit);
            Log.LogInformation($"link {connection.Id}: SendSMS to {LogText.Masked(number)} refused by the {refused.Limit} texting limit");
            connection.Emit(GameEvents.SendSMS, new SmsReply(SmsReply.Refused, RefusedText(refused)));
            return;
        }
        var code = codes.Issue(connection.Id, number);
        try
        {
            S.Sms.Send(number, $"{code} is your Ludo sign-in code. Do not share it with anyone.");
            S.Metrics.TextSent();
            Log.LogInformation($"link {connection.Id}: code texted to {LogText.Masked(number)}");
        }
        catch (Exception e)
        {
            Log.LogError(e, $"link {connection.Id}: SMS gateway failed for {LogText.Masked(number)}");
        }
    }

    // What a player reads when a text was refused: no limit is named, only when to ask again.
    private string RefusedText(TextRefusal refused) => $"Too many codes were asked for. Try again at {S.Settings.Shown(refused.RetryMinute)}.";

    // One warning per minute the overall limit is reached, however many requests it turns away.
    private void NoteAllTextsFull()
    {
        var now = S.Clock.GetUtcNow().ToUnixTimeSeconds();
        var since = Interlocked.Read(ref allTextsFullSince);
        if (now - since < 60 || Interlocked.CompareExchange(ref allTextsFullSince, now, since) != since)
            return;
        Log.LogWarning($"overall texting limit reached: {S.Settings.SignIn.TextsPerMinute} codes texted in the last minute; further texts wait");
    }

    private void OnVerifyOtp(ILink connection, TestObject request)
    {
        var number = request.email;
        if (!PayoutPatterns.IsMobileNumber(number))
        {
            Log.LogInformation($"link {connection.Id}: VerifyOTP with a malformed number");
            connection.Emit(GameEvents.VerifyOTP, new StatusReply(CodeCheckStatus.Wrong));
            return;
        }
        // During a lock the code is not even compared, so guesses then tell nothing.
        if (wrongTries.LockedUntil(number) is { } until)
        {
            Log.LogInformation($"link {connection.Id}: code for {LogText.Masked(number)} not checked, its codes are locked until {S.Settings.Shown(until)}");
            connection.Emit(GameEvents.VerifyOTP, new StatusReply(CodeCheckStatus.Locked));
            return;
        }
        // A malformed code still counts as a try, so no input shape gets free guesses.
        var status = codes.Check(connection.Id, number, CodePattern().IsMatch(request.otp) ? request.otp : "", out var wrongTry);
        if (status == CodeCheckStatus.Ok)
        {
            wrongTries.Clear(number);
            S.Texts.Verified(number, connection.Id);
            Presence.SessionOf(connection).NoteVerified(number, S.Clock.GetUtcNow());
        }
        else if (wrongTry && wrongTries.NoteWrong(number) is { } locked)
        {
            status = CodeCheckStatus.Locked;
            if (locked.Started)
                NoteLock(number, locked.Until);
        }
        Log.LogInformation($"link {connection.Id}: code for {LogText.Masked(number)} checked: {status}");
        connection.Emit(GameEvents.VerifyOTP, new StatusReply(status));
    }

    // The owner hears of it at the next sign-in; the notice names no code and no guess.
    private void NoteLock(string number, DateTimeOffset until)
    {
        Log.LogWarning($"{S.Settings.SignIn.WrongTriesPerDay} wrong codes for {LogText.Masked(number)} within a day: its codes are locked until {S.Settings.Shown(until)}");
        if (S.Accounts.FindByKey(number) is { } account)
            S.Notifications.AddPersonal(account.Id,
                $"Wrong sign-in codes were typed for your number many times. To keep your account safe, no code for it works until {S.Settings.Shown(until)}. " +
                "No code was accepted. Never share a code with anyone.");
    }

    private void OnRegisterAvailable(ILink connection, TestObject request)
    {
        var number = request.email;
        var device = request.deviceID;
        var name = request.name.Trim();
        var address = request.address.Trim();
        if (!PayoutPatterns.IsMobileNumber(number) || !IsDeviceId(device) || !IsPlainText(name, 5, 50) || !IsPlainText(address, 1, 200)
            || !IsPlainText(request.refer, 0, 16))
        {
            Log.LogInformation($"link {connection.Id}: RegisterAvailable with malformed fields");
            return;
        }
        if (!Presence.SessionOf(connection).TakeVerified(number, S.Clock.GetUtcNow(), S.Settings.SignIn.CodeWindow))
        {
            Log.LogInformation($"link {connection.Id}: RegisterAvailable for {LogText.Masked(number)} refused, no code was verified for it on this link lately");
            return;
        }
        if (S.Accounts.FindByKey(number) is not null)
        {
            Log.LogInformation($"link {connection.Id}: RegisterAvailable for a number that has an account");
            connection.Emit(GameEvents.RegisterAvailable, new StatusReply("device_updated"));
            return;
        }
        if (S.Accounts.FindByDevice(device) is not null)
        {
            connection.Emit(GameEvents.OneDeviceOnly, "{}");
            return;
        }
        var referrer = request.refer.Length > 0 ? S.Accounts.FindByReferralCode(request.refer.Trim().ToUpperInvariant()) : null;
        var account = S.Accounts.Create(number, number, name, address, referrer?.Id, device, null, S.Clock.GetUtcNow());
        if (account is null)
        {
            // Someone else took the number or the device a moment ago.
            connection.Emit(GameEvents.OneDeviceOnly, "{}");
            return;
        }
        Log.LogInformation($"link {connection.Id}: account {account.Id} created{(referrer is null ? "" : $", referred by account {referrer.Id}")}");
        SignIn(connection, account, device, newUser: true);
    }

    private void OnUpdateDevice(ILink connection, TestObject request)
    {
        var number = request.email;
        var device = request.deviceID;
        if (!PayoutPatterns.IsMobileNumber(number) || !IsDeviceId(device))
        {
            Log.LogInformation($"link {connection.Id}: UpdateDevice with malformed fields");
            return;
        }
        if (!Presence.SessionOf(connection).TakeVerified(number, S.Clock.GetUtcNow(), S.Settings.SignIn.CodeWindow))
        {
            Log.LogInformation($"link {connection.Id}: UpdateDevice for {LogText.Masked(number)} refused, no code was verified for it on this link lately");
            return;
        }
        var account = S.Accounts.FindByKey(number);
        if (account is null)
        {
            connection.Emit(GameEvents.RegisterAvailable, new StatusReply(""));
            return;
        }
        if (account.DeviceId != device)
        {
            if (!S.Accounts.SetDevice(account.Id, device))
            {
                connection.Emit(GameEvents.OneDeviceOnly, "{}");
                return;
            }
            // The old device's links act for the account no more.
            foreach (var link in S.Presence.LinksOf(account.Id).Where(l => l != connection))
            {
                S.Presence.Unbind(link);
                link.Emit(GameEvents.VerifyUser, new StatusReply("no"));
            }
            S.Kyc.Tokens.Revoke(account.Id);
            // From here on, new payout details wait out a cool-down before any withdrawal to them.
            S.Cashier.CoolDown.NoteDeviceChange(account.Id);
            S.Notifications.AddPersonal(account.Id,
                $"Your account was signed in on a new device on {S.Settings.Shown(S.Clock.GetUtcNow())}. If this was not you, contact support.");
            Log.LogInformation($"link {connection.Id}: account {account.Id} moved to a new device");
            account = account with { DeviceId = device };
        }
        // A code was verified for this sign-in, so an earlier log-out asks for nothing more.
        loggedOut.Clear(account.Id);
        SignIn(connection, account, device, newUser: false);
    }

    /// <summary>
    /// The player logged out on this phone ("LogOut"): the phone's links act for the account no more, a waiting table
    /// or room gives its fee back, and the next sign-in from the phone needs a fresh verified code. A running match
    /// keeps the seat; signing in again with the code brings it back.
    /// </summary>
    private void OnLogOut(ILink connection, TestObject request)
    {
        if (Presence.AccountOf(connection) is not { } id)
        {
            Log.LogInformation($"link {connection.Id}: LogOut before sign-in; nothing to do");
            return;
        }
        var device = Presence.SessionOf(connection).DeviceId;
        loggedOut.Note(id);
        S.Lobby.Leave(id);
        foreach (var link in S.Presence.LinksOf(id).Where(l => l == connection || (device is not null && l.Get<PlayerSession>()?.DeviceId == device)))
            S.Presence.Unbind(link);
        S.Presence.Unbind(connection);
        S.Kyc.Tokens.Revoke(id);
        Log.LogInformation($"link {connection.Id}: account {id} logged out");
    }

    // "VerifyUser" and "CheckUserData" requests: the record of the bound account, or a password sign-in with an account's e-mail.
    private void OnRecordRequest(ILink connection, TestObject request, string answer)
    {
        if (Presence.AccountOf(connection) is { } bound && S.Accounts.FindById(bound) is { } account)
        {
            connection.Emit(answer, RecordOf(account, newUser: false));
            return;
        }
        if (request.password.Length > 0 && IsPlainText(request.email, 3, 254))
        {
            var key = request.email.Trim().ToLowerInvariant();
            if (!passwordTries.IsExhausted(key) && S.Accounts.FindByEmail(key) is { PasswordHash: { } hash } withPassword)
            {
                if (PasswordHasher.Verify(request.password, hash))
                {
                    S.Presence.Bind(connection, withPassword.Id, null);
                    connection.Emit(answer, RecordOf(withPassword, newUser: false));
                    PushAlarm(withPassword.Id);
                    return;
                }
                passwordTries.TryTake(key);
            }
            Log.LogInformation($"link {connection.Id}: password sign-in refused");
        }
        connection.Emit(answer, new StatusReply("no"));
    }

    // The older e-mail form makes no account of its own: it adds an e-mail and password to the account of a number whose
    // code this link verified, so every account still stands on a number that proved itself, and a bonus on it once.
    private void OnEmailRegister(ILink connection, TestObject request)
    {
        var email = request.email.Trim().ToLowerInvariant();
        var at = email.IndexOf('@');
        if (request.password.Length is < 7 or > 128 || request.mobile.Length < 6 || at < 1 || !IsPlainText(email, 3, 254)
            || !IsPlainText(request.username.Trim(), 1, 50) || !IsPlainText(request.name.Trim(), 1, 50)
            || !IsPlainText(request.mobile, 6, 20) || !IsPlainText(request.address, 0, 200))
        {
            Log.LogInformation($"link {connection.Id}: e-mail UserRegister with malformed fields");
            return;
        }
        var number = request.mobile.Trim();
        var session = Presence.SessionOf(connection);
        var now = S.Clock.GetUtcNow();
        if (!PayoutPatterns.IsMobileNumber(number) || !session.HasVerified(number, now, S.Settings.SignIn.CodeWindow))
        {
            Log.LogInformation($"link {connection.Id}: e-mail UserRegister for {LogText.Masked(number)} refused, no code was verified for it on this link lately");
            connection.Emit(GameEvents.VerifyUser, new StatusReply("no"));
            return;
        }
        // The proof stays for the number's own sign-up, which the client's login screen leads to.
        if (S.Accounts.FindByKey(number) is not { } account)
        {
            Log.LogInformation($"link {connection.Id}: e-mail UserRegister for {LogText.Masked(number)} refused, the number signs up with its code first");
            connection.Emit(GameEvents.VerifyUser, new StatusReply("no"));
            return;
        }
        if (!S.Accounts.AddEmail(account.Id, email, PasswordHasher.Hash(request.password)))
        {
            Log.LogInformation($"link {connection.Id}: e-mail UserRegister refused, account {account.Id} has an e-mail already or {LogText.Masked(email)} is taken");
            connection.Emit(GameEvents.AlreadyRegisterd, "{}");
            return;
        }
        session.TakeVerified(number, now, S.Settings.SignIn.CodeWindow);
        Log.LogInformation($"link {connection.Id}: e-mail and password added to account {account.Id}");
        SignIn(connection, account, null, newUser: false);
    }

    private void SignIn(ILink connection, Account account, string? device, bool newUser)
    {
        S.Presence.Bind(connection, account.Id, device);
        connection.Emit(GameEvents.VerifyUser, RecordOf(account, newUser));
        Log.LogInformation($"link {connection.Id}: signed in as account {account.Id}");
        PushAlarm(account.Id);
    }

    private void PushAlarm(long accountId)
    {
        if (S.Notifications.HasUnread(accountId))
            S.Presence.Emit(accountId, GameEvents.NotificationsAlarm, new AlarmNotice("yes"));
    }

    private static bool IsDeviceId(string device) => DevicePattern().IsMatch(device);

    [GeneratedRegex(@"^[0-9]{4}\z", RegexOptions.CultureInvariant)]
    private static partial Regex CodePattern();

    [GeneratedRegex(@"^[\x21-\x7E]{1,128}\z", RegexOptions.CultureInvariant)]
    private static partial Regex DevicePattern();
}
