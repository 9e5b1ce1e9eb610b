using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Tests.Shell;
using Ludo.Tests.Wallet;

namespace Ludo.Tests.Account;

[Collection(SessionCollection.Name)]
public sealed class ProfileEditTests
{
    [Theory]
    [InlineData("PaytmEdit", "9876543210", "")]
    [InlineData("PaytmEdit", "5876543210", "Enter valid Paytm Number")]
    [InlineData("PaytmEdit", "987654321", "Enter valid Paytm Number")]
    [InlineData("PaytmEdit", "98765432101", "Enter valid Paytm Number")]
    [InlineData("UpiEdit", "a-b.c9@ybl", "")]
    [InlineData("UpiEdit", "asha@y", "Enter valid UPI Id")]
    [InlineData("UpiEdit", "a@ybl", "Enter valid UPI Id")]
    [InlineData("ANameEdit", "", "")]
    [InlineData("IfscEdit", "not checked here", "")]
    public void Submit_ChecksOnlyUpiAndPaytm_AndSendsTheTypedText(string key, string typed, string error)
    {
        var h = WithdrawHarness.SignedIn();
        h.Tap("avatarBtn");
        h.Tap(key);
        h.Ui.Profile.profileEditField.Text = typed;
        h.Tap("profileEditSubmitBtn");

        Assert.Equal(error, h.Ui.Profile.profileErrorText.Content);
        Assert.Equal(error.Length > 0, h.Ui.Profile.profileEditPanel.ActiveSelf);
        var sent = h.Socket.SentRecords(GameEvents.ProfileEdit).ToArray();
        if (error.Length > 0)
            Assert.Empty(sent);
        else
            Assert.Equal((key, typed, SignInHarness.Number), (sent.Single().profile_edit, sent.Single().profile_edit_str, sent.Single().email));
    }

    [Theory]
    [InlineData("ANameEdit", "", "", "")]
    [InlineData("UpiEdit", "", "", WithdrawHarness.Upi)]
    [InlineData("UpiEdit", "new@ybl", "new@ybl", "new@ybl")]
    [InlineData("PanEdit", "ABCDE9999Z", "ABCDE9999Z", "ABCDE9999Z")]
    public void Answer_SetsTheSessionValue_AndOnlyTheAlwaysShownTextsGoBlank(string key, string stored, string session, string shown)
    {
        var h = WithdrawHarness.SignedIn(extra: ""","account_holder_name":"Asha Devi" """);
        h.Profile.ClickProfileBtn();
        h.Answer(GameEvents.ProfileEdit, $$"""{"edit":"{{key}}","pStr":"{{stored}}"}""");
        var value = key switch { "ANameEdit" => h.Session.accName, "UpiEdit" => h.Session.upiId, _ => h.Session.panNumber };
        Assert.Equal(session, value);
        Assert.Equal(shown, h.Ui.Profile.payoutTexts[key].Content);
        Assert.DoesNotContain(h.Log.Entries, e => stored.Length > 0 && e.Message.Contains(stored));
    }

    [Fact]
    public void PaytmAfterUpi_EmptiesTheFieldAndSwitchesItsInput_AndTheBankKeysKeepThat()
    {
        var h = WithdrawHarness.SignedIn(extra: ""","paytm":"9876543210","ifsc_code":"SBIN0001234" """);
        h.Profile.ClickProfileBtn();
        var field = h.Ui.Profile.profileEditField;
        h.Profile.profileEdit("UpiEdit");
        Assert.Equal((WithdrawHarness.Upi, ContentType.Standard), (field.Text, field.ContentType));
        h.Profile.profileEdit("PaytmEdit");
        Assert.Equal(("", ContentType.Alphanumeric, "Enter Your Paytm "), (field.Text, field.ContentType, field.Placeholder));
        h.Profile.profileEdit("IfscEdit");
        Assert.Equal(("SBIN0001234", ContentType.Alphanumeric, "Enter Your Paytm "), (field.Text, field.ContentType, field.Placeholder));
        // The dialog now edits the IFSC: submitting sends that key.
        h.Profile.profileEditSubmit();
        Assert.Equal("IfscEdit", h.Socket.SentRecords(GameEvents.ProfileEdit).Last().profile_edit);
    }

    [Fact]
    public void Profile_ShowsTheSession_AndKeepsTextsForEmptyValues()
    {
        var h = WithdrawHarness.SignedIn(pan: "", extra: ""","account_number":"123456789012" """);
        h.Ui.Profile.payoutTexts["PanEdit"].Content = "earlier";
        h.Tap("avatarBtn");
        var view = h.Ui.Profile;
        Assert.True(view.profilePanel.ActiveSelf);
        Assert.Equal(("Asha Devi", SignInHarness.Number, "₹20"), (view.profileName.Content, view.profileEmailTxt.Content, view.prifileChipTxt.Content));
        Assert.Equal(("123456789012", WithdrawHarness.Upi, "earlier"), (view.payoutTexts["AccNumEdit"].Content, view.payoutTexts["UpiEdit"].Content, view.payoutTexts["PanEdit"].Content));
    }
}
