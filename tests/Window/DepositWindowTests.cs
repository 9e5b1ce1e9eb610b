using Ludo.Client.Shell;
using Ludo.Tests.EndToEnd;

namespace Ludo.Tests.Window;

/// <summary>The add-money and checkout screens in the real window, for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed class DepositWindowTests(XvfbDisplay display) : WindowServerTest("ludo-deposit-window-")
{
    [WindowFact]
    public void AddMoneyWithAPreset_ShowsTheCheckoutWithItsGstLine()
    {
        using var c = new WindowClient(display, dataDirectory, logs, server);
        var ui = c.Ui;
        LinkSignIn.SignUp(c.App, server, "9876500077", "Asha Devi", c.Until);
        c.Tap(ui.TopBar.walletBtn);
        c.Until(() => ui.Wallet.walletPanel.ActiveSelf, "wallet did not open");
        c.Tap(ui.Wallet.walletAddMoneyBtn);
        c.Until(() => ui.InApp.inAppPanel.ActiveSelf, "add money did not open");
        c.Tap(ui.InApp.presetBtns[5]);
        Assert.Equal("500", ui.InApp.moneyInput.Text);
        c.Shot("deposit-add-money.png");

        c.Tap(ui.InApp.addMoneyBtn);
        c.Until(() => ui.Checkout.checkoutPanel.ActiveInHierarchy, "checkout did not open");
        Assert.Equal(("₹500", "₹140", "₹500"), (ui.Checkout.rechargeCreditsT.Content, ui.Checkout.gstT.Content, ui.Checkout.totalAmountT.Content));
        c.Shot("deposit-checkout.png");
    }
}
