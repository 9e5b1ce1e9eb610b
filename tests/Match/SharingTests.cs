using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Match;

[Collection(SessionCollection.Name)]
public sealed class SharingTests
{
    [Theory]
    [InlineData(0f, null)]
    [InlineData(0.5f, "0.025")]
    [InlineData(100f, "5")]
    [InlineData(12.5f, "0.625")]
    public void ReferCommission_AsksForFivePercentOfANonZeroDeposit(float points, string? figure)
    {
        var h = new ShellHarness().Connected();
        LudoValues.points = points;
        h.Manager.referCommission();
        Assert.Equal(figure is null ? [] : [figure], h.Socket.SentRecords(GameEvents.ReferCommission).Select(r => r.commission));
    }

    [Fact]
    public void Copies_PutTheTextOnTheClipboard_AndTheFirstNoticeToFinishHidesThePanel()
    {
        var h = new ShellHarness().Connected();
        h.Manager.CopyToClipboard("one");
        h.StepSeconds(0.5);
        h.Manager.CopyToClipboard("two");
        Assert.Equal("two", h.Context.Platform.GetClipboard());
        h.StepSeconds(0.45);
        Assert.True(h.Ui.Share.copiedPanel.ActiveSelf);
        h.StepSeconds(0.1);
        Assert.False(h.Ui.Share.copiedPanel.ActiveSelf);
    }

    [Fact]
    public void Shares_ShowTheirTextsInTheSheet_AndWhatsAppOpensTheClickToChatLink()
    {
        var h = new ShellHarness().Connected();
        LudoValues.name = "Asha";
        h.Manager.shareOthersFriends();
        h.Step();
        Assert.Equal("Hi, This is Asha from Zenvaro App and sent to  Room ID 0", h.Ui.Share.shareSheetTxt.Content);
        h.Tap("shareCopyBtn");
        Assert.Equal("Hi, This is Asha from Zenvaro App and sent to  Room ID 0", h.Context.Platform.GetClipboard());
        Assert.False(h.Ui.Share.shareSheetPanel.ActiveSelf);
        h.Manager.ShareReferAndEarn();
        h.Step();
        Assert.StartsWith("Hi, I love playing on Zenvaro.  Try it and get upto 100 bonus.  Download now at ", h.Ui.Share.shareSheetTxt.Content);
        h.Manager.GameOverShare();
        h.Step();
        Assert.Equal("Ludo App ", h.Ui.Share.shareSheetTxt.Content);

        h.Manager.playFriendsRoom = 4321;
        h.Manager.ClickWhatsAppBtn();
        h.Step();
        var opened = ((HeadlessPlatformServices)h.Context.Platform).OpenedUrls;
        Assert.Equal(["https://wa.me/?text=Play%20With%20Friend%20Room%20ID%204321"], opened);
    }
}
