/*
 * Checks the profile's payout and identity details from the player's typing to the record that
 * reaches the socket, and back from a server answer to the session and the texts on screen. Most
 * tests sign in through WithdrawHarness with chosen details on file, open the profile, then tap
 * buttons or call the controller directly. A typed detail passes two stages: the field's filter
 * drops or changes characters as they come, and the submit check then sends the value or shows a
 * refusal.
 */
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Tests.Shell;
using Ludo.Tests.Wallet;

namespace Ludo.Tests.Account;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class ProfileEditTests
{
    /// <summary>
    /// The refusals are compared with the dialog's text in full, so a change of wording there must
    /// be made here too. They are constants because attribute arguments must be.
    /// </summary>
    private const string PaytmRefusal = "A Paytm number is a 10-digit mobile number starting with 6, 7, 8 or 9.";
    private const string UpiRefusal = "A UPI id looks like name@bank: letters, digits, dots, dashes or underscores, then @ and the bank's letters.";
    private const string NameRefusal = "The account holder's name takes 2 to 50 English letters and spaces.";
    private const string AccountRefusal = "A bank account number is 9 to 18 digits.";
    private const string IfscRefusal = "An IFSC is 11 characters: 4 letters, a zero, then 6 digits, like SBIN0001234.";

    // Every row opens the Paytm dialog first: what it set must not carry into the next dialog.
    [Theory]
    [InlineData("PaytmEdit", "9876543210", "9876543210", "9876543210", "")]
    [InlineData("PaytmEdit", "98765 43210", "9876543210", "9876543210", "")]
    [InlineData("PaytmEdit", "5876543210", "5876543210", null, PaytmRefusal)]
    [InlineData("PaytmEdit", "987654321", "987654321", null, PaytmRefusal)]
    [InlineData("PaytmEdit", "98765432101", "9876543210", "9876543210", "")]
    [InlineData("PaytmEdit", "", "", "", "")]
    [InlineData("UpiEdit", "a-b.c9@ybl", "a-b.c9@ybl", "a-b.c9@ybl", "")]
    [InlineData("UpiEdit", "asha@y", "asha@y", null, UpiRefusal)]
    [InlineData("UpiEdit", "a@ybl", "a@ybl", null, UpiRefusal)]
    [InlineData("UpiEdit", "", "", null, UpiRefusal)]
    [InlineData("ANameEdit", "Asha Rao", "Asha Rao", "Asha Rao", "")]
    [InlineData("ANameEdit", " Asha Rao ", " Asha Rao ", "Asha Rao", "")]
    [InlineData("ANameEdit", "A", "A", null, NameRefusal)]
    [InlineData("ANameEdit", "Asha R. Rao", "Asha R. Rao", null, NameRefusal)]
    [InlineData("ANameEdit", "Asha9", "Asha", "Asha", "")]
    [InlineData("ANameEdit", "", "", "", "")]
    [InlineData("AccNumEdit", "1234 5678 9012", "123456789012", "123456789012", "")]
    [InlineData("AccNumEdit", "12345678", "12345678", null, AccountRefusal)]
    [InlineData("AccNumEdit", "1234567890123456789", "123456789012345678", "123456789012345678", "")]
    [InlineData("IfscEdit", "sbin0001234", "SBIN0001234", "SBIN0001234", "")]
    [InlineData("IfscEdit", "SBIN-000 1234", "SBIN0001234", "SBIN0001234", "")]
    [InlineData("IfscEdit", "sbin1001234", "SBIN1001234", null, IfscRefusal)]
    [InlineData("IfscEdit", "sbin000123", "SBIN000123", null, IfscRefusal)]
    [InlineData("IfscEdit", "", "", "", "")]
    public void TypedDetail_IsFilteredAndChecked_AndSentOrRefusedWithTheReason(string key, string typed, string shown, string? sent, string refusal)
    {
        // The details start empty, so nothing on file can pass for typed text. The fragment starts
        // with a comma because it continues a list of JSON members, and the space at its end keeps
        // the last quote apart from the closing delimiter.
        var h = WithdrawHarness.SignedIn(upi: "", extra: ""","paytm":"","ifsc_code":"" """);
        h.Tap("avatarBtn");
        h.Tap("PaytmEdit");
        h.Tap("profileEditBackBtn");
        h.Tap(key);
        var field = h.Ui.Profile.profileEditField;
        field.Text = "";
        // Typed a key at a time, as a player does.
        foreach (var c in typed)
            field.Type(c.ToString());
        // This is the filter's result alone, before any check. "SBIN-000 1234" has 13 characters,
        // but the dash and the space are dropped without using up the limit of 11, so the whole
        // code fits. A mobile number of 11 digits loses its last one instead and is then accepted.
        Assert.Equal(shown, field.Text);
        h.Tap("profileEditSubmitBtn");

        // An accepted value leaves the error text empty, even though another dialog was open
        // before.
        Assert.Equal(refusal, h.Ui.Profile.profileErrorText.Content);
        // The dialog stays open exactly when the value is refused, so the player can correct it.
        Assert.Equal(sent is null, h.Ui.Profile.profileEditPanel.ActiveSelf);
        var records = h.Socket.SentRecords(GameEvents.ProfileEdit).ToArray();
        // A null means nothing may be sent, while an empty string means an empty value is sent: a
        // UPI id cannot be cleared this way, but the other four details can. The sent value can
        // also differ from the shown one, as the name loses its outer spaces only on submit. The
        // record's email carries the sign-in number.
        if (sent is null)
            Assert.Empty(records);
        else
            Assert.Equal((key, sent, SignInHarness.Number), (records.Single().profile_edit, records.Single().profile_edit_str, records.Single().email));
    }

    [Theory]
    [InlineData("UpiEdit", "UPI id, like name@okbank", ContentType.EmailAddress, 321, "asha.devi@okaxis")]
    [InlineData("PaytmEdit", "10-digit Paytm mobile number", ContentType.IntegerNumber, 10, "9876543210")]
    [InlineData("ANameEdit", "Name as on your bank account", ContentType.Name, 50, "Asha Devi")]
    [InlineData("AccNumEdit", "Bank account number", ContentType.IntegerNumber, 18, "123456789012")]
    [InlineData("IfscEdit", "IFSC, like SBIN0001234", ContentType.Alphanumeric, 11, "SBIN0001234")]
    public void EachEditDialog_HasItsOwnPlaceholderAndFilter_WhicheverWasOpenBefore(string key, string placeholder, ContentType filter, int limit, string onFile)
    {
        // Each dialog needs a value on file to show; the UPI id is not listed here because the
        // harness supplies it.
        var h = WithdrawHarness.SignedIn(extra: ""","paytm":"9876543210","account_holder_name":"Asha Devi","account_number":"123456789012","ifsc_code":"SBIN0001234" """);
        h.Profile.ClickProfileBtn();
        var field = h.Ui.Profile.profileEditField;
        // Dialogs are opened one over another without going back, so a placeholder, filter, limit
        // or text left from the earlier one would show. For the first three keys listed here, one
        // round also opens the same dialog twice.
        foreach (var before in new[] { "PaytmEdit", "UpiEdit", "ANameEdit" })
        {
            h.Profile.profileEdit(before);
            h.Profile.profileEdit(key);
            Assert.Equal((placeholder, filter, limit, onFile), (field.Placeholder, field.ContentType, field.CharacterLimit, field.Text));
        }
        // The dialog now edits this key: submitting sends it.
        h.Profile.profileEditSubmit();
        // The values on file pass their own checks, so submitting them unchanged does send a
        // record.
        Assert.Equal(key, h.Socket.SentRecords(GameEvents.ProfileEdit).Last().profile_edit);
    }

    [Fact]
    public void IfscLetters_AreUpperCasedAsTyped_EvenInTheMiddle()
    {
        var h = WithdrawHarness.SignedIn(extra: ""","ifsc_code":"" """);
        h.Profile.ClickProfileBtn();
        h.Profile.profileEdit("IfscEdit");
        var field = h.Ui.Profile.profileEditField;
        // Ten characters go in, one short of the limit, which leaves room for the missing letter.
        field.Type("sbn0001234");
        field.MoveCaretTo(2);
        field.Type("i");
        Assert.Equal(("SBIN0001234", 3), (field.Text, field.Caret));
        // Other details keep the letters as typed.
        h.Profile.profileEdit("ANameEdit");
        field.Text = "";
        field.Type("asha rao");
        Assert.Equal("asha rao", field.Text);
    }

    [Theory]
    [InlineData("ABCDE1234F", "XXXXXXXX1234", "VERIFIED", "VERIFIED")]
    [InlineData("", "XXXXXXXX1234", "VERIFY", "VERIFIED")]
    [InlineData("ABCDE1234F", "", "VERIFIED", "VERIFY")]
    [InlineData("", "", "VERIFY", "VERIFY")]
    public void KycRows_SayVerified_WhenANumberIsOnFile(string pan, string aadhar, string panLabel, string aadharLabel)
    {
        var h = WithdrawHarness.SignedIn(pan: pan, aadhar: aadhar);
        h.Tap("avatarBtn");
        Assert.Equal((panLabel, aadharLabel), (Label(h, "PanEdit"), Label(h, "AadharEdit")));
        // A verification that finishes while the profile is open turns its row at once.
        h.Answer(GameEvents.ProfileEdit, """{"edit":"PanEdit","pStr":"ABCDE9999Z"}""");
        // The rows that start without a PAN show the change; in the other two the label already
        // said VERIFIED.
        Assert.Equal("VERIFIED", Label(h, "PanEdit"));
    }

    /// <summary>
    /// The label is found by name inside the edit button, for example "PanEditLabel" for the key
    /// "PanEdit".
    /// </summary>
    private static string Label(ShellHarness h, string key) =>
        h.Ui.Profile.editButtons[key].Find<Ludo.Platform.Scene.Text>(key + "Label")!.Content;

    [Theory]
    [InlineData("ANameEdit", "", "", "")]
    [InlineData("UpiEdit", "", "", WithdrawHarness.Upi)]
    [InlineData("UpiEdit", "new@ybl", "new@ybl", "new@ybl")]
    [InlineData("PanEdit", "ABCDE9999Z", "ABCDE9999Z", "ABCDE9999Z")]
    public void Answer_SetsTheSessionValue_AndOnlyTheAlwaysShownTextsGoBlank(string key, string stored, string session, string shown)
    {
        // An account name is on file beforehand, so the row that answers with an empty value
        // really has something to blank.
        var h = WithdrawHarness.SignedIn(extra: ""","account_holder_name":"Asha Devi" """);
        h.Profile.ClickProfileBtn();
        h.Answer(GameEvents.ProfileEdit, $$"""{"edit":"{{key}}","pStr":"{{stored}}"}""");
        // The session takes the answer even when it is empty. The texts differ: an empty account
        // name blanks its text, while an empty UPI id leaves the earlier one on screen.
        var value = key switch { "ANameEdit" => h.Session.accName, "UpiEdit" => h.Session.upiId, _ => h.Session.panNumber };
        Assert.Equal(session, value);
        Assert.Equal(shown, h.Ui.Profile.payoutTexts[key].Content);
        // Stored details must not turn up in the log. The length test is needed because every
        // string contains the empty string, so the rows with an empty value would otherwise fail
        // on any entry.
        Assert.DoesNotContain(h.Log.Entries, e => stored.Length > 0 && e.Message.Contains(stored));
    }

    [Fact]
    public void Profile_ShowsTheSession_AndKeepsTextsForEmptyValues()
    {
        var h = WithdrawHarness.SignedIn(pan: "", extra: ""","account_number":"123456789012" """);
        // Opening the profile with no PAN in the session must leave this text alone, so a
        // recognisable one is set first.
        h.Ui.Profile.payoutTexts["PanEdit"].Content = "earlier";
        h.Tap("avatarBtn");
        var view = h.Ui.Profile;
        Assert.True(view.profilePanel.ActiveSelf);
        Assert.Equal(("Asha Devi", SignInHarness.Number, "₹20"), (view.profileName.Content, view.profileEmailTxt.Content, view.prifileChipTxt.Content));
        Assert.Equal(("123456789012", WithdrawHarness.Upi, "earlier"), (view.payoutTexts["AccNumEdit"].Content, view.payoutTexts["UpiEdit"].Content, view.payoutTexts["PanEdit"].Content));
    }
}
