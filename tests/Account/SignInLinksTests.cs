/*
 * Runs one theory for two links on the sign-in screen: a tap opens the link's panel, its back
 * button closes it, and the terms tick stays off throughout. No number is submitted, so reading
 * the texts needs no sign-in.
 */
using Ludo.Platform.Scene;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Account;

/// <summary>The terms and the privacy policy can be read from the sign-in screen before the tick is given.</summary>
[Collection(SessionCollection.Name)]
public sealed class SignInLinksTests
{
    [Theory]
    [InlineData("termsLinkBtn", "tcPanel", "tcBackBtn", "<b>Terms & Conditions</b>")]
    [InlineData("privacyLinkBtn", "ppPanel", "ppBackBtn", "<b>Privacy Policy</b>")]
    public void ALink_OpensItsPanelOverTheSignInScreen_AndBackReturnsWithTheTickUntouched(string link, string panel, string back, string title)
    {
        var h = SignInHarness.Start();
        Assert.True(h.Ui.Login.loginScreen.ActiveInHierarchy);
        h.ClickAsPlayer(link);

        var shown = h.Ui.Root.Find<Node>(panel)!;
        Assert.True(shown.ActiveInHierarchy);
        // The title node's name comes from the panel's first two letters: tcPanel gives tcTitle,
        // ppPanel gives ppTitle.
        Assert.Equal(title, shown.Find<Text>(panel[..2] + "Title")!.Content);
        Assert.False(h.Ui.Login.privacyCheck.IsOn);

        h.ClickAsPlayer(back);
        Assert.False(shown.ActiveInHierarchy);
        Assert.True(h.Ui.Login.loginScreen.ActiveInHierarchy);
        Assert.False(h.Ui.Login.privacyCheck.IsOn);
    }
}
