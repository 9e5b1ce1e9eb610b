using Ludo.Tests.Lobby;

namespace Ludo.Tests.Shell;

/// <summary>The short notice lies over the screen without taking its taps: the player can go on while it shows.</summary>
[Collection(SessionCollection.Name)]
public sealed class NoticeTapTests
{
    [Fact]
    public void ATapOnTheNotice_GoesToWhatLiesUnderIt()
    {
        var h = new ShellHarness().Connected();
        h.Ui.Wallet.walletPanel.SetActive(true);
        h.Manager.ShowNotice("₹100 added to your deposit balance. Balance ₹125");
        h.Step();
        var notice = h.Ui.Notice.alreadyJoinedPanel;
        Assert.True(notice.ActiveSelf);

        var hit = h.Scene().HitTest(notice.WorldPosition);

        Assert.NotNull(hit);
        Assert.False(hit == notice || notice.Descendants().Contains(hit), $"the notice took the tap ({hit!.Name})");
    }
}
