/*
 * Checks the referral feature from the player's side on a scripted harness: the commission request
 * that a user record triggers, and the way through settings to the panel, the clipboard and the
 * invitation. SignedIn answers VerifyUser with a record built by Record, which is where the
 * player's referral code comes from. TapOnScreen then works the buttons through real pointer
 * input, so a covered button fails the test. Opened links and the clipboard are read from the
 * headless platform.
 */
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Tests.Account;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Info;

/// <summary>Refer and earn as a player meets it: the request the sign-in sends, the settings button, the panel and the invitation.</summary>
[Collection(SessionCollection.Name)]
public sealed class ReferEarnTests
{
    private const string AppUrl = "https://get.zenvaro.example/app";

    /// <summary>
    /// The chips value is pasted in without quotes and so arrives as a JSON number; it is the
    /// deposit from which the commission is worked out.
    /// </summary>
    private static string Record(string chips, string code = "ABCD2345") =>
        $$"""{"status":"yes","name":"Asha Devi","id":"17","email":"9876543210","mobile":"9876543210","chips":{{chips}},"cash":0,"played":"3","referral_code":"{{code}}"}""";

    /// <summary>
    /// The app link has to be configured here, because the invitation is expected to end with it.
    /// </summary>
    private static ShellHarness SignedIn(string code = "ABCD2345")
    {
        var h = new ShellHarness(configuration: new Dictionary<string, string?> { ["Share:AppUrl"] = AppUrl }).Connected();
        h.Answer(GameEvents.VerifyUser, Record("100", code));
        return h;
    }

    // Taps the canvas at the middle of the node, so whatever lies over it would take the tap instead.
    private static void TapOnScreen(ShellHarness h, Node node)
    {
        var at = node.CanvasBounds.Center;
        Assert.Same(node, h.Context.Scene.HitTest(at));
        // Press and release fall in separate frames, as a real tap would.
        h.Host.Pointer(at, down: true);
        h.Step();
        h.Host.Pointer(at, down: false);
        h.Step();
    }

    /// <summary>
    /// The figure is the deposit times 0.05: 12.5 gives 0.625 and 0.5 gives 0.025. Zero and
    /// negative deposits send nothing, nor does a sign-in that finds the ReferCommission4 key
    /// stored. The CheckUser record behaves like VerifyUser, so 40 gives 2.
    /// </summary>
    [Theory]
    [InlineData(GameEvents.VerifyUser, "100", false, "5")]
    [InlineData(GameEvents.VerifyUser, "12.5", false, "0.625")]
    [InlineData(GameEvents.VerifyUser, "0.5", false, "0.025")]
    [InlineData(GameEvents.VerifyUser, "0", false, null)]
    [InlineData(GameEvents.VerifyUser, "-3", false, null)]
    [InlineData(GameEvents.VerifyUser, "100", true, null)]
    [InlineData(GameEvents.CheckUser, "40", false, "2")]
    public void TheUserRecordOfASignIn_SendsReferCommission_WithFivePercentOfTheDeposit_BeforeAskingForIt(string record, string chips, bool storedKey, string? figure)
    {
        // The key is stored before the app starts, so the record is handled with it already in
        // place.
        var h = SignInHarness.Start(stored: s =>
        {
            if (storedKey)
                s.SetString(StoredKeys.ReferCommission4, "");
        });
        h.Socket.ClearSent();
        h.Answer(record, Record(chips));

        var sent = h.Socket.SentRecords(GameEvents.ReferCommission).ToList();
        // Comparing the whole list also proves that the request goes out once and not twice.
        Assert.Equal(figure is null ? [] : [figure], sent.Select(r => r.commission));
        if (figure is null)
            return;
        Assert.Equal("", sent[0].referby_friends);
        // Sent while the record is read, before the deposit is asked for.
        var names = h.SentNames();
        // A GetDeposit that was never sent would have index -1 and fail here too.
        Assert.True(Array.IndexOf(names, GameEvents.ReferCommission) < Array.IndexOf(names, GameEvents.GetDeposit), string.Join(",", names));
    }

    [Fact]
    public void ReferAndEarn_InSettings_OpensThePanelWithThePlayersOwnCode_AndTheBackButtonClosesIt()
    {
        // The code differs from the default of Record, so a fixed text on the panel could not
        // pass.
        var h = SignedIn("QZ7K2M9P");
        TapOnScreen(h, h.Ui.TopBar.settingsBtn);
        Assert.True(h.Ui.Settings.settingPanel.ActiveSelf);
        Assert.Equal("REFER & EARN", h.Ui.Settings.referEarnBtn.FindDeep<Text>("referEarnBtnLabel")!.Content);

        TapOnScreen(h, h.Ui.Settings.referEarnBtn);

        Assert.True(h.Ui.Share.referEarnPanel.ActiveInHierarchy);
        Assert.Equal("QZ7K2M9P", h.Ui.Share.referCopyTxt.Content);
        TapOnScreen(h, h.Ui.Share.referCopyBtn);
        Assert.Equal("QZ7K2M9P", h.Context.Platform.GetClipboard());
        TapOnScreen(h, h.Ui.Share.referBackBtn);
        Assert.False(h.Ui.Share.referEarnPanel.ActiveSelf);
        // The panel opens over the settings without closing them, so going back returns the player
        // there.
        Assert.True(h.Ui.Settings.settingPanel.ActiveSelf);
    }

    [Fact]
    public void TheInvitation_OnTheShareSheetAndInWhatsApp_CarriesThePlayersCodeAndTheAppLink()
    {
        // The text is compared character by character, double spaces included.
        const string invitation = "Hi, I love playing on Zenvaro.  Try it and get upto 100 bonus.  Sign up with my referral code QZ7K2M9P."
            + "  Download now at https://get.zenvaro.example/app";
        var h = SignedIn("QZ7K2M9P");
        TapOnScreen(h, h.Ui.TopBar.settingsBtn);
        TapOnScreen(h, h.Ui.Settings.referEarnBtn);

        TapOnScreen(h, h.Ui.Share.referShareBtn);
        h.Step();
        Assert.True(h.Ui.Share.shareSheetPanel.ActiveInHierarchy);
        Assert.Equal(invitation, h.Ui.Share.shareSheetTxt.Content);
        // The sheet is closed first, because the next tap fails if anything still covers its
        // button.
        TapOnScreen(h, h.Ui.Share.shareCloseBtn);

        TapOnScreen(h, h.Ui.Share.referWhatsAppBtn);
        h.Step();
        var opened = ((HeadlessPlatformServices)h.Context.Platform).OpenedUrls;
        // The link carries the whole invitation escaped, and the list must hold only this one: the
        // share sheet opened no address.
        Assert.Equal(["https://wa.me/?text=" + Uri.EscapeDataString(invitation)], opened);
        Assert.Contains("QZ7K2M9P", Uri.UnescapeDataString(opened[0]), StringComparison.Ordinal);
    }
}
