/*
 * Answers a player's requests for the deposit balance, the first-deposit bonus and changes to
 * profile and payout details. Register ties each event to its method, and a method that reads or
 * changes an account takes its id from AccountOf, that is from the link and not from the request.
 * The two edit paths, OnProfileEdit for one field and OnUpdateBankDetails for the whole form,
 * share an order: validate, write through S.Accounts, call GuardPayoutChange if a payout value
 * differs, then reply. A refusal returns before the write, so nothing is stored on that path.
 */
using Ludo.Protocol.Payloads;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Amounts;
using Ludo.Server.Events;
using Ludo.Server.Hosting;

namespace Ludo.Server.Handlers;

/// <summary>Balances, bonuses, profile and payout details of the signed-in player.</summary>
internal sealed class AccountHandlers(GameServices services) : Handlers(services, "account")
{
    public void Register(EventRouter router)
    {
        router.On(GameEvents.GetDeposit, OnGetDeposit);
        router.On(GameEvents.InsertDeposit, OnInsertDeposit);
        router.On(GameEvents.ReferCommission, OnReferCommission);
        router.On(GameEvents.ProfileEdit, OnProfileEdit);
        // The argument here is a details record and not the request record the other events carry,
        // so it is taken as raw text and OnUpdateBankDetails parses it. That method runs to its
        // end before the completed task is returned.
        router.OnRaw(GameEvents.UpdateBankDetails, (c, data) =>
        {
            OnUpdateBankDetails(c, data);
            return ValueTask.CompletedTask;
        });
    }

    /// <summary>
    /// A link without an account still gets an answer, "no" with 0, where the other handlers here
    /// return without a word to the client.
    /// </summary>
    private void OnGetDeposit(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.GetDeposit) is not { } account)
        {
            connection.Emit(GameEvents.GetDeposit, new DepositReply("no", 0));
            return;
        }
        // Only the deposit balance is reported, turned from paise to rupees; winnings are not part
        // of this figure.
        var balances = S.Cashier.BalancesOf(account);
        connection.Emit(GameEvents.GetDeposit, new DepositReply("yes", Rupees.FromPaise(balances.DepositPaise)));
    }

    /// <summary>
    /// Sends the client nothing on any path; the outcome shows only in the log.
    /// </summary>
    private void OnInsertDeposit(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.InsertDeposit) is not { } account)
            return;
        // The bonus is once per number that proved itself: an older e-mail account's number was only typed.
        if (S.Accounts.FindById(account) is not { } holder || !PayoutPatterns.IsMobileNumber(holder.Key))
        {
            Log.LogInformation($"account {account}: first-deposit bonus refused, the account stands on no verified number");
            return;
        }
        // The figure in firstDeposit is the client's; the bonus is the server's own setting, once per account.
        var result = S.Cashier.FirstDepositBonus(account);
        // A repeated request can come back Ok with Replayed set and is logged as "already given";
        // "credited" is logged only for Ok without Replayed, and a failure logs its status text.
        Log.LogInformation($"account {account}: first-deposit bonus {(result.Ok ? result.Replayed ? "already given" : "credited" : result.Status)}");
    }

    private void OnReferCommission(ILink connection, TestObject request) =>
        // Referral rewards are worked out by the server from the friend's first deposit; a client's figure moves nothing.
        Log.LogInformation($"link {connection.Id}: ReferCommission ignored, referral rewards are the server's own");

    /// <summary>
    /// The request's key picks the field, its rule, the text to store and the text on file; the
    /// steps below then work for any field. Without an account or with an unknown key there is no
    /// reply; otherwise one ProfileEditReply goes back, with the new value or the one on file.
    /// </summary>
    private void OnProfileEdit(ILink connection, TestObject request)
    {
        if (AccountOf(connection, GameEvents.ProfileEdit) is not { } id || S.Accounts.FindById(id) is not { } account)
            return;
        var key = request.profile_edit;
        // Trimmed first, so the rules, the verification and the store see the same text. An empty
        // value clears the holder name, account number, IFSC code or Paytm number without a
        // pattern check, while UPI, PAN and Aadhaar are put to their pattern even when empty.
        // Stored is worked out before Valid is looked at, so the Aadhaar arm checks the length
        // itself: "123412341234" gives "XXXXXXXX1234", and "123" gives "" instead of a failing
        // slice.
        var value = request.profile_edit_str.Trim();
        (PayoutField Field, bool Valid, string Stored, string Current)? edit = key switch
        {
            "ANameEdit" => (PayoutField.AccountHolderName, value.Length == 0 || PayoutPatterns.IsAccountHolderName(value), value, account.AccountHolderName),
            "AccNumEdit" => (PayoutField.AccountNumber, value.Length == 0 || PayoutPatterns.IsAccountNumber(value), value, account.AccountNumber),
            "IfscEdit" => (PayoutField.IfscCode, value.Length == 0 || PayoutPatterns.IsIfscCode(value), value, account.IfscCode),
            "UpiEdit" => (PayoutField.UpiId, PayoutPatterns.IsUpiId(value), value, account.UpiId),
            "PaytmEdit" => (PayoutField.Paytm, value.Length == 0 || PayoutPatterns.IsPaytmNumber(value), value, account.Paytm),
            "PanEdit" => (PayoutField.Pan, PayoutPatterns.IsPan(value), value, account.Pan),
            // Only the last four digits are kept; the whole number never reaches the database or a log line.
            "AadharEdit" => (PayoutField.AadharMasked, PayoutPatterns.IsAadhaar(value), value.Length >= 4 ? "XXXXXXXX" + value[^4..] : "", account.AadharMasked),
            _ => null,
        };
        if (edit is not { } e)
        {
            Log.LogInformation($"link {connection.Id}: ProfileEdit with unknown key {LogText.Clip(key)}");
            return;
        }
        if (!e.Valid)
        {
            Log.LogInformation($"account {id}: ProfileEdit {key} refused, malformed value");
            // The answer carries what is on file, so the profile shows the truth.
            connection.Emit(GameEvents.ProfileEdit, new ProfileEditReply(key, e.Current));
            return;
        }
        // Only Aadhaar and PAN pass through here. Both checks get the full value, not e.Stored,
        // because the masked form no longer identifies a number.
        if (KycDocumentOf(key) is { } document)
        {
            // Asked before Take, so a number held by another account is refused with its reason
            // and Take is not called for it.
            if (S.Kyc.BelongsToAnother(id, document, value))
            {
                // One Aadhaar or PAN, one account: the profile keeps it, so the edit is where the rule holds in the end.
                Log.LogInformation($"account {id}: ProfileEdit {key} refused, the number is verified for another account");
                var why = document == Sandbox.KycDocument.Aadhaar ? Sandbox.KycSandbox.AadhaarTaken.message : Sandbox.KycSandbox.PanTaken.message;
                connection.Emit(GameEvents.ProfileEdit, new ProfileEditReply(key, e.Current, why));
                return;
            }
            if (!S.Kyc.Take(id, document, value))
            {
                // The client's word is not a verification: only a number the provider vouched for is taken.
                Log.LogInformation($"account {id}: ProfileEdit {key} refused, no recent verification of this number");
                connection.Emit(GameEvents.ProfileEdit, new ProfileEditReply(key, e.Current));
                return;
            }
        }
        // Reached only when each check has passed; from here the masked text is used, in the store
        // and in the reply alike.
        S.Accounts.SetPayout(id, e.Field, e.Stored);
        // e.Current was taken before the write, so saving the same value again counts as no
        // change. PAN and Aadhaar have no entry in PayoutNames, so the lookup gives null and they
        // raise no guard.
        if (e.Stored != e.Current && PayoutNames.GetValueOrDefault(e.Field) is { } what)
            GuardPayoutChange(id, what);
        connection.Emit(GameEvents.ProfileEdit, new ProfileEditReply(key, e.Stored));
    }

    /// <summary>
    /// Null means the field needs no verification. The keys must stay the same as in
    /// OnProfileEdit's switch: one renamed only there would be stored without the KYC checks.
    /// </summary>
    private static Sandbox.KycDocument? KycDocumentOf(string key) => key switch
    {
        "AadharEdit" => Sandbox.KycDocument.Aadhaar,
        "PanEdit" => Sandbox.KycDocument.Pan,
        _ => null,
    };

    // Where winnings are paid to; the identity documents are not payout details.
    private static readonly Dictionary<PayoutField, string> PayoutNames = new()
    {
        [PayoutField.AccountHolderName] = "bank account name",
        [PayoutField.AccountNumber] = "bank account number",
        [PayoutField.IfscCode] = "bank IFSC code",
        [PayoutField.UpiId] = "UPI id",
        [PayoutField.Paytm] = "Paytm number",
    };

    // After a device change the owner hears of every new payout detail, and withdrawals to it wait out the cool-down.
    private void GuardPayoutChange(long id, string what)
    {
        // False means this change needs no guarding, so the owner gets no notice and nothing is
        // logged.
        if (!S.Cashier.CoolDown.NotePayoutChange(id))
            return;
        var hours = S.Settings.Money.PayoutCoolDownHours;
        // The verb follows the last letter: "payout details" takes "were", "UPI id" takes "was".
        // With a cool-down of 0 hours the sentence about waiting is left out.
        S.Notifications.AddPersonal(id, $"The {what} of your account {(what.EndsWith('s') ? "were" : "was")} changed on {S.Settings.Shown(S.Clock.GetUtcNow())}. " +
            (hours > 0 ? $"Withdrawals wait {hours} hours before they are paid out. " : "") + "If this was not you, contact support.");
        Log.LogInformation($"account {id}: {what} changed after a device change; withdrawals wait {hours} h");
    }

    /// <summary>
    /// Parses before it asks for the account, so a malformed argument is logged as such even on a
    /// link that is not signed in. Neither case is answered.
    /// </summary>
    private void OnUpdateBankDetails(ILink connection, string? data)
    {
        var details = WithdrawalDetailsObject.TryParse(data);
        if (details is null)
        {
            Log.LogWarning($"link {connection.Id}: ignored UpdateBankDetails, its argument is not a details record");
            return;
        }
        if (AccountOf(connection, GameEvents.UpdateBankDetails) is not { } id)
            return;
        var name = details.acc_name.Trim();
        var number = details.acc_number.Trim();
        var ifsc = details.ifsc_code.Trim();
        var upi = details.upi_id.Trim();
        var paytm = details.paytm.Trim();
        // The first rule that fails, in this order, gives the one message the player sees. The UPI
        // id is always put to its pattern; the other four may be left blank.
        var problem =
            !PayoutPatterns.IsUpiId(upi) ? "Enter valid UPI Id"
            : paytm.Length > 0 && !PayoutPatterns.IsPaytmNumber(paytm) ? "Enter valid Paytm Number"
            : name.Length > 0 && !PayoutPatterns.IsAccountHolderName(name) ? "Enter valid Account Holder name"
            : number.Length > 0 && !PayoutPatterns.IsAccountNumber(number) ? "Enter valid Account Number"
            : ifsc.Length > 0 && !PayoutPatterns.IsIfscCode(ifsc) ? "Enter valid IFSC Code"
            : null;
        if (problem is not null)
        {
            connection.Emit(GameEvents.UpdatedBankDetails, new BankDetailsReply(problem));
            return;
        }
        // Must come before the write: read after it, the comparison below would see the new values
        // and find no change.
        var before = S.Accounts.FindById(id);
        // All five values are handed over together, blanks included, so a field left empty in the
        // form is not skipped.
        S.Accounts.SetBankDetails(id, name, number, ifsc, upi, paytm);
        if (before is not null && (before.AccountHolderName, before.AccountNumber, before.IfscCode, before.UpiId, before.Paytm) != (name, number, ifsc, upi, paytm))
            GuardPayoutChange(id, "payout details");
        // The answer has its own event name, UpdatedBankDetails, and its first value is either
        // "success" or the problem text.
        connection.Emit(GameEvents.UpdatedBankDetails, new BankDetailsReply("success", name, number, ifsc, upi, paytm));
    }
}
