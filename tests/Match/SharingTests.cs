/*
 * Checks the sharing features through their visible results: the commission record sent on the
 * socket, the clipboard text, the share sheet and the opened link. Each test acts through the
 * shell's own objects and steps frames before reading what depends on time or on the sheet.
 * Session fields such as points, name and room number are set first because the texts and figures
 * are built from them.
 */
using Ludo.Client.Match;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

[Collection(SessionCollection.Name)]
public sealed class SharingTests
{
    /// <summary>
    /// The figure is 5% of a hundredth of the points: 1250 gives 12.5, then 0.625. One point must
    /// still come out as plain "0.0005", and zero points send no record.
    /// </summary>
    [Theory]
    [InlineData(0L, null)]
    [InlineData(50L, "0.025")]
    [InlineData(10_000L, "5")]
    [InlineData(1250L, "0.625")]
    [InlineData(1L, "0.0005")]
    public void ReferCommission_AsksForFivePercentOfANonZeroDeposit(long points, string? figure)
    {
        var h = new ShellHarness().Connected();
        h.Session.points = points;
        h.Manager.Sharing.referCommission();
        Assert.Equal(figure is null ? [] : [figure], h.Socket.SentRecords(GameEvents.ReferCommission).Select(r => r.commission));
    }

    [Fact]
    public void Copies_PutTheTextOnTheClipboard_AndTheFirstNoticeToFinishHidesThePanel()
    {
        var h = new ShellHarness().Connected();
        h.Manager.Sharing.CopyToClipboard("one");
        h.StepSeconds(0.5);
        h.Manager.Sharing.CopyToClipboard("two");
        Assert.Equal("two", h.Context.Platform.GetClipboard());
        // Now 0.95 s after the first copy, so its notice still shows. The next step passes 1 s and
        // hides the panel, though the second copy is only 0.55 s old.
        h.StepSeconds(0.45);
        Assert.True(h.Ui.Share.copiedPanel.ActiveSelf);
        h.StepSeconds(0.1);
        Assert.False(h.Ui.Share.copiedPanel.ActiveSelf);
    }

    [Fact]
    public void Shares_ShowTheirTextsInTheSheet_AndWhatsAppOpensTheClickToChatLink()
    {
        var h = new ShellHarness().Connected();
        h.Session.name = "Asha";
        h.App.Lobby.shareOthersFriends();
        h.Step();
        Assert.Equal("Hi, This is Asha from Zenvaro App and sent to  Room ID 0", h.Ui.Share.shareSheetTxt.Content);
        // The copy button both copies the sheet's text and closes the sheet.
        h.Tap("shareCopyBtn");
        Assert.Equal("Hi, This is Asha from Zenvaro App and sent to  Room ID 0", h.Context.Platform.GetClipboard());
        Assert.False(h.Ui.Share.shareSheetPanel.ActiveSelf);
        h.App.Info.ShareReferAndEarn();
        h.Step();
        Assert.StartsWith("Hi, I love playing on Zenvaro.  Try it and get upto 100 bonus.  Download now at ", h.Ui.Share.shareSheetTxt.Content);
        h.Match.GameOverShare();
        h.Step();
        // No result yet: an invitation with the app's name.
        Assert.StartsWith("Play Ludo on Zenvaro.", h.Ui.Share.shareSheetTxt.Content);

        h.Session.playFriendsRoom = 4321;
        h.App.Lobby.ClickWhatsAppBtn();
        h.Step();
        var opened = ((HeadlessPlatformServices)h.Context.Platform).OpenedUrls;
        Assert.Equal(["https://wa.me/?text=Play%20With%20Friend%20Room%20ID%204321"], opened);
    }
}
