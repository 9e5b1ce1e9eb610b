/*
 * Sends profile edits from signed-up clients and checks both the server's reply and the account it
 * stored. Each test signs up through the harness, records a provider verification where the case
 * needs one, emits ProfileEdit and reads the answer, whose pStr is empty when the edit is refused.
 * The verification has to be recorded before the edit that relies on it, and each answer is read
 * before the same client sends another edit.
 */
using Ludo.Protocol;
using static Ludo.Tests.Server.GameHarness;

namespace Ludo.Tests.Server;

/// <summary>An Aadhaar or PAN edit is taken only for the number the KYC provider verified for that account lately.</summary>
public sealed class KycGateTests
{
    private const string A = "9876543210";
    private const string B = "9876543211";
    private const string Pan = "ABCDE1234F";
    /// <summary>
    /// The masked form expected below keeps only the last four of these twelve digits, 9012.
    /// </summary>
    private const string Aadhaar = "123456789012";

    [Theory]
    // Nothing verified: the client's word alone.
    [InlineData(false, "PanEdit", Pan, 0, "")]
    [InlineData(false, "AadharEdit", Aadhaar, 0, "")]
    // Verified, but another number is claimed.
    [InlineData(true, "PanEdit", "ABCDE9999Z", 0, "")]
    [InlineData(true, "AadharEdit", "123456789099", 0, "")]
    // Verified and claimed within ten minutes.
    [InlineData(true, "PanEdit", Pan, 10, Pan)]
    [InlineData(true, "AadharEdit", Aadhaar, 10, "XXXXXXXX9012")]
    // Verified too long ago.
    [InlineData(true, "PanEdit", Pan, 11, "")]
    public async Task AnIdentityEdit_IsTakenOnlyForARecentProviderVerificationOfThatNumber(bool verified, string key, string value, int minutesLater, string stored)
    {
        await using var h = await StartAsync();
        var (client, id) = await h.SignUpAsync(A, "device-a");
        await using (client)
        {
            if (verified)
                h.ProviderVerified(id, Pan, Aadhaar);
            // The clock moves after the verification and before the edit, so minutesLater is the
            // verification's age at the edit: 10 is still accepted, 11 is refused.
            h.Clock.Advance(TimeSpan.FromMinutes(minutesLater));
            await client.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = (key, value));
            var reply = await client.NextAsync(GameEvents.ProfileEdit);
            // A taken PAN comes back whole, but a taken Aadhaar comes back masked, so the expected
            // value can differ from the value sent.
            Assert.Equal((key, stored), (Text(reply, "edit"), Text(reply, "pStr")));
            var account = h.Services.Accounts.FindById(id)!;
            // Read only after the reply has arrived, when the edit has been handled; reply and
            // account must agree, so a refusal that still stored the number would fail here.
            Assert.Equal(stored, key == "PanEdit" ? account.Pan : account.AadharMasked);
        }
    }

    [Theory]
    [InlineData("PanEdit", Pan, "This PAN is already verified for another account")]
    [InlineData("AadharEdit", Aadhaar, "This Aadhaar number is already verified for another account")]
    public async Task ANumberVerifiedForOneAccount_IsRefusedToTheEditOfAnother_WithTheReason(string key, string value, string message)
    {
        await using var h = await StartAsync();
        var (a, idA) = await h.SignUpAsync(A, "device-a");
        var (b, idB) = await h.SignUpAsync(B, "device-b");
        await using (a)
        await using (b)
        {
            h.ProviderVerified(idA, Pan, Aadhaar);
            // The provider vouches for the same numbers for the second account too: the game server still keeps them to the first.
            h.ProviderVerified(idB, Pan, Aadhaar);
            await b.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = (key, value));
            var reply = await b.NextAsync(GameEvents.ProfileEdit);
            // The message tells this refusal from others: the second account has its own fresh
            // verification, so only the number's tie to the first account stands in the way.
            Assert.Equal((key, "", message), (Text(reply, "edit"), Text(reply, "pStr"), Text(reply, "message")));
            var account = h.Services.Accounts.FindById(idB)!;
            Assert.Equal("", key == "PanEdit" ? account.Pan : account.AadharMasked);

            // The first account edits last, which shows that the refused attempt neither claimed
            // the number nor spent the first account's verification.
            await a.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = (key, value));
            Assert.NotEqual("", Text(await a.NextAsync(GameEvents.ProfileEdit), "pStr"));
        }
    }

    [Fact]
    public async Task AVerificationOfOneAccount_DoesNotPassAnotherAccountsFakedEdit_AndIsUsedOnce()
    {
        await using var h = await StartAsync();
        var (a, idA) = await h.SignUpAsync(A, "device-a");
        var (b, idB) = await h.SignUpAsync(B, "device-b");
        await using (a)
        await using (b)
        {
            // Only the first account is verified here, so the second account's edit fails for want
            // of its own verification, even though the number is a verified one.
            h.ProviderVerified(idA, Pan, Aadhaar);
            await b.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("AadharEdit", Aadhaar));
            Assert.Equal("", Text(await b.NextAsync(GameEvents.ProfileEdit), "pStr"));
            Assert.Equal("", h.Services.Accounts.FindById(idB)!.AadharMasked);

            // The same number now passes for its owner, so the other account's failed try did not
            // use the verification up.
            await a.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("AadharEdit", Aadhaar));
            Assert.Equal("XXXXXXXX9012", Text(await a.NextAsync(GameEvents.ProfileEdit), "pStr"));
            // Once taken, the same verification does not vouch for a second edit.
            await a.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("PanEdit", Pan));
            // This reply is read only to take it off the queue; otherwise the last check would
            // read it in place of the answer to the later edit.
            await a.NextAsync(GameEvents.ProfileEdit);
            // Empties the stored PAN, so that the last edit starts from an account without one and
            // its empty pStr can only mean that the edit was not taken.
            h.Services.Accounts.SetPayout(idA, Ludo.Server.Accounts.PayoutField.Pan, "");
            await a.EmitAsync(GameEvents.ProfileEdit, r => (r.profile_edit, r.profile_edit_str) = ("PanEdit", Pan));
            Assert.Equal("", Text(await a.NextAsync(GameEvents.ProfileEdit), "pStr"));
        }
    }
}
