using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.Events;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Handlers;

/// <summary>What every group of event handlers shares: the services, the log, and the sign-in gate.</summary>
internal abstract class Handlers(GameServices services, string category)
{
    protected GameServices S { get; } = services;

    protected ILogger Log { get; } = services.Loggers.CreateLogger("Ludo.Server.Handlers." + category);

    /// <summary>The account the link is bound to; null (and a log line) before sign-in. The request's own <c>email</c> is never used.</summary>
    protected long? AccountOf(ILink connection, string eventName)
    {
        var account = Presence.AccountOf(connection);
        if (account is null)
            Log.LogInformation($"link {connection.Id}: refused {eventName} before sign-in");
        return account;
    }

    /// <summary>The user record of an account with its balances now.</summary>
    protected UserRecord RecordOf(Account account, bool newUser)
    {
        var balances = S.Cashier.BalancesOf(account.Id);
        return new UserRecord
        {
            status = "yes",
            name = account.Name,
            id = account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            chips = Rupees.FromPaise(balances.DepositPaise),
            cash = Rupees.FromPaise(balances.WinningsPaise),
            email = account.Key,
            referral_code = account.ReferralCode,
            account_number = account.AccountNumber,
            ifsc_code = account.IfscCode,
            account_holder_name = account.AccountHolderName,
            upi_id = account.UpiId,
            paytm = account.Paytm,
            mobile = account.Mobile,
            played = account.Played,
            pan = account.Pan,
            aadhar = account.AadharMasked,
            new_user = newUser ? "new" : null,
        };
    }

    /// <summary>Whether a peer text is short and free of control characters.</summary>
    protected static bool IsPlainText(string text, int min, int max) =>
        text.Length >= min && text.Length <= max && !text.Any(char.IsControl);
}
