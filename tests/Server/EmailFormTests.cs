/*
 * Follows the e-mail form from UserRegister through password sign-in to the bonus claim, against a
 * server with a real ledger. The form needs a code verified on the same link, and it adds to the
 * account of that number instead of making one. InsertDeposit claims the bonus separately, so the
 * tests send it wherever a second payment could slip through. They then compare the accounts, the
 * house promotions balance and the ledger's own check. Events that should not come are looked for
 * after a sync.
 */
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Money;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

/// <summary>The older e-mail form: it only adds an e-mail and password to the account of a number verified on the same link.</summary>
public sealed class EmailFormTests
{
    private const string Number = "9876543210";
    private const string Device = "device-owner-1";
    /// <summary>
    /// In paise: 2,500 paise are the 25 chips that the client is shown.
    /// </summary>
    private const long Bonus = 2_500;

    [Fact]
    public async Task WithoutAVerifiedCode_TheFormMakesNoAccount_AndPaysNothing()
    {
        await using var h = await StartWithLedgerAsync();
        await using var client = await h.ConnectAsync();

        // The old run: one address, many e-mails, one typed number, no text ever sent.
        for (var i = 0; i < 5; i++)
        {
            // The answer is awaited in each round, so every "no" belongs to the e-mail just sent,
            // and the bonus claim comes after the refusal.
            await RegisterAsync(client, $"farm{i}@example.com", Number);
            Assert.Equal("no", Text(await client.NextAsync(GameEvents.VerifyUser), "status"));
            await client.EmitAsync(GameEvents.InsertDeposit, r => r.email = $"farm{i}@example.com");
        }
        // A code asked for, but not typed, proves nothing either.
        await client.TextedCodeAsync(h.Services.Outbox, Number);
        await RegisterAsync(client, "farm9@example.com", Number);
        Assert.Equal("no", Text(await client.NextAsync(GameEvents.VerifyUser), "status"));
        // The refused form must leave nothing behind that a password could open.
        await client.EmitAsync(GameEvents.CheckUserData, r => (r.email, r.password) = ("farm0@example.com", "secret-pass"));
        Assert.Equal("no", Text(await client.NextAsync(GameEvents.CheckUser), "status"));
        await client.SyncAsync();

        Assert.DoesNotContain(client.All(GameEvents.VerifyUser), u => Text(u, "status") == "yes");
        Assert.Empty(client.All(GameEvents.Updated_Chips));
        Assert.Null(h.Services.Accounts.FindByKey(Number));
        // The range 0 to 9 takes in farm0 to farm4 from the loop and farm9 from the try with an
        // untyped code.
        Assert.All(Enumerable.Range(0, 10), i => Assert.Null(h.Services.Accounts.FindByEmail($"farm{i}@example.com")));
        Assert.Equal(0, Promotions(h));
        Assert.True(h.Services.Ledger.Check()!.Ok);
    }

    [Fact]
    public async Task WithAVerifiedCode_TheFormAddsAPasswordToTheNumbersAccount_Once_AndTheBonusStaysOne()
    {
        await using var h = await StartWithLedgerAsync();
        var (owner, id) = await h.SignUpAsync(Number, Device);
        // The link comes out of a tuple, so it is put under await using here. It closes at the end
        // of the block, before the form's link opens.
        await using (owner)
        {
            await owner.EmitAsync(GameEvents.InsertDeposit, r => r.email = Number);
            Assert.Equal(25m, Number(await owner.NextAsync(GameEvents.Updated_Chips), "chips"));
        }

        await using (var form = await h.ConnectAsync())
        {
            await form.VerifyTextedCodeAsync(h.Services.Outbox, Number);
            await RegisterAsync(form, "Ravi@Example.com", Number);
            var user = await form.NextAsync(GameEvents.VerifyUser);
            // The id is that of the account signed up above, Number is still its key, and new_user
            // is empty: the form found an account and did not make one.
            Assert.Equal(("yes", id.ToString(), Number, ""), (Text(user, "status"), Text(user, "id"), Text(user, "email"), Text(user, "new_user")));
            // Asking for the bonus again on this link finds it paid.
            await form.EmitAsync(GameEvents.InsertDeposit, r => r.email = Number);
            // The proof was used up: the same link cannot add another e-mail with it.
            await RegisterAsync(form, "other@example.com", Number);
            Assert.Equal("no", Text(await form.NextAsync(GameEvents.VerifyUser), "status"));
        }

        await using (var second = await h.ConnectAsync())
        {
            // A fresh code for the same number: the account has its e-mail already, and no second account comes of it.
            await second.VerifyTextedCodeAsync(h.Services.Outbox, Number);
            await RegisterAsync(second, "second@example.com", Number, "other-pass");
            // This link's proof is good, so the refusal has another cause: the account already has
            // an e-mail. The answer is AlreadyRegisterd, not VerifyUser with "no".
            await second.NextAsync(GameEvents.AlreadyRegisterd);
            await second.EmitAsync(GameEvents.InsertDeposit, r => r.email = Number);
            await second.SyncAsync();
            Assert.Empty(second.All(GameEvents.VerifyUser));
        }

        await using var later = await h.ConnectAsync();
        // Three sign-ins that must fail: the right e-mail with a wrong password, the e-mail that
        // was refused, and the number with the right password. The last shows that password
        // sign-in goes by e-mail, not by the account's key.
        foreach (var (email, password) in new[] { ("ravi@example.com", "wrong-pass"), ("second@example.com", "other-pass"), (Number, "secret-pass") })
        {
            await later.EmitAsync(GameEvents.CheckUserData, r => (r.email, r.password) = (email, password));
            Assert.Equal("no", Text(await later.NextAsync(GameEvents.CheckUser), "status"));
        }
        await later.EmitAsync(GameEvents.CheckUserData, r => (r.email, r.password) = ("ravi@example.com", "secret-pass"));
        var signedIn = await later.NextAsync(GameEvents.CheckUser);
        Assert.Equal(("yes", id.ToString(), 25m), (Text(signedIn, "status"), Text(signedIn, "id"), Number(signedIn, "chips")));
        await later.EmitAsync(GameEvents.InsertDeposit, r => r.email = Number);
        await later.SyncAsync();

        Assert.Null(h.Services.Accounts.FindByEmail("second@example.com"));
        Assert.DoesNotContain("secret-pass", h.Services.Accounts.FindByEmail("ravi@example.com")!.PasswordHash);
        // The bonus is paid out of the house promotions account, so one payment leaves it at
        // -2,500. A second would make it -5,000, although four claims were sent.
        Assert.Equal(-Bonus, Promotions(h));
        Assert.Equal(Bonus, h.Services.Cashier.BalancesOf(id).DepositPaise);
        Assert.True(h.Services.Ledger.Check()!.Ok);
        Assert.DoesNotContain(h.Log.Entries, e => e.Message.Contains(Number) || e.Message.Contains("secret-pass") || e.Message.Contains("ravi@example.com"));
    }

    [Fact]
    public async Task AVerifiedNumberWithoutAnAccount_IsSentToSignUp_AndItsProofStillSignsItUp()
    {
        await using var h = await StartWithLedgerAsync();
        await using var client = await h.ConnectAsync();
        await client.VerifyTextedCodeAsync(h.Services.Outbox, Number);

        await RegisterAsync(client, "ravi@example.com", Number);
        // The number is verified, but there is no account to add to, so the form answers "no" and
        // stores neither the number nor the e-mail.
        Assert.Equal("no", Text(await client.NextAsync(GameEvents.VerifyUser), "status"));
        Assert.Null(h.Services.Accounts.FindByKey(Number));
        Assert.Null(h.Services.Accounts.FindByEmail("ravi@example.com"));

        // No new code is asked for. The sign-up works because the refused form left the link's
        // proof unspent.
        await client.EmitAsync(GameEvents.RegisterAvailable, r =>
            (r.name, r.email, r.mobile, r.address, r.deviceID) = ("Ravi Kumar", Number, Number, "Delhi", Device));
        var user = await client.NextAsync(GameEvents.VerifyUser);
        Assert.Equal(("yes", "new"), (Text(user, "status"), Text(user, "new_user")));
        // Signing up pays nothing by itself; no InsertDeposit was sent here.
        Assert.Equal(0, Promotions(h));
    }

    [Fact]
    public async Task AnOlderEmailAccount_StillSignsInByPassword_KeepsItsEmail_AndGetsNoBonus()
    {
        await using var h = await StartWithLedgerAsync();
        // As the form used to make them: the e-mail as the key and a typed, never verified number.
        var older = h.Services.Accounts.Create("old@example.com", Number, "Ravi", "Delhi", null, null, PasswordHasher.Hash("old-secret"), h.Clock.GetUtcNow())!;
        // The older account names the same number but has the e-mail as its key, so the number is
        // still free to sign up as an account of its own.
        var (owner, id) = await h.SignUpAsync(Number, Device);
        await using (owner)
        {
            await owner.VerifyTextedCodeAsync(h.Services.Outbox, Number);
            // The number's own account has no e-mail yet. The refusal comes from the older
            // account, which holds this address in lower case.
            await RegisterAsync(owner, "OLD@example.com", Number);
            await owner.NextAsync(GameEvents.AlreadyRegisterd);
        }

        await using var later = await h.ConnectAsync();
        await later.EmitAsync(GameEvents.CheckUserData, r => (r.email, r.password) = ("old@example.com", "old-secret"));
        var user = await later.NextAsync(GameEvents.CheckUser);
        Assert.Equal(("yes", older.Id.ToString()), (Text(user, "status"), Text(user, "id")));
        // The number it names was only typed: the bonus goes to the number's own account, once.
        await later.EmitAsync(GameEvents.InsertDeposit, r => r.email = "old@example.com");
        await later.SyncAsync();
        Assert.Empty(later.All(GameEvents.Updated_Chips));

        Assert.NotEqual(older.Id, id);
        // The older account claimed and got nothing, and the number's own account has not claimed,
        // so no bonus has left the house.
        Assert.Equal(0, Promotions(h));
        Assert.True(h.Services.Ledger.Check()!.Ok);
    }

    /// <summary>
    /// Sends the form's full set of fields without a deviceID. The device tests send the same event
    /// with just an e-mail and a deviceID.
    /// </summary>
    private static Task RegisterAsync(ScriptedClient client, string email, string mobile, string password = "secret-pass") =>
        client.EmitAsync(GameEvents.UserRegister, r =>
            (r.name, r.username, r.email, r.mobile, r.password, r.address) = ("Ravi", "ravi", email, mobile, password, "Delhi"));

    /// <summary>
    /// Zero means no bonus was paid, and each payment lowers the balance. The cast needs the SQLite
    /// wallet, so a test that calls this must start with StartWithLedgerAsync.
    /// </summary>
    private static long Promotions(GameHarness h) => ((SqliteWallet)h.Services.Wallet).GetAccountBalance(AccountNames.HousePromotions);
}
