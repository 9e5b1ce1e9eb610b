using System.Globalization;
using System.Security.Cryptography;
using Ludo.Client.Wallet;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>The smallest amount the add-money screen takes to checkout, in rupees.</summary>
    public const int MinimumDeposit = 5;

    /// <summary>The checkout screen's component, set when the scene is put together.</summary>
    public CheckoutManager Checkout { get; set; } = null!;

    /// <summary>Opens the add-money screen with ₹100 in the field.</summary>
    public void ClickInApp()
    {
        Ui.Wallet.walletPanel.SetActive(false);
        Ui.InApp.inAppPanel.SetActive(true);
        Ui.TopBar.topPanel.SetActive(false);
        soundPlay(ButtonSound);
        Ui.InApp.moneyInput.Text = "100";
    }

    /// <summary>A preset button puts its own name, the amount, into the field; any other control changes nothing.</summary>
    public void addMoneyInInput()
    {
        var name = Context.Scene.Selected?.Name;
        if (name is not null && InAppView.Presets.Contains(name))
            Ui.InApp.moneyInput.Text = name;
    }

    /// <summary>A whole amount of at least ₹5 goes to checkout under a fresh order id; anything else does nothing.</summary>
    public void addMoney()
    {
        if (!int.TryParse(Ui.InApp.moneyInput.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) || amount < MinimumDeposit)
            return;
        Checkout.ShowCheckout(Session.name, Session.email, MakeOrderId(Context.Time.GetLocalNow().DateTime, RandomNumberGenerator.GetInt32(100000, 2000000)), amount * 100L);
    }

    /// <summary>The order id: the local date and time, each part without leading zeros, then the random number.</summary>
    public static string MakeOrderId(DateTime local, int random) =>
        string.Concat(local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second, random);

    /// <summary>Opens the support chat for a payment receipt; click-to-chat takes the number as digits only.</summary>
    public void shareReceipt() => Context.Platform.OpenUrl(ReceiptChatAddress(Deployment.WhatsAppWebAddress, Deployment.SupportPhone));

    public static string ReceiptChatAddress(string whatsAppWebAddress, string supportPhone)
    {
        var digits = new string([.. supportPhone.Where(char.IsAsciiDigit)]);
        return $"{whatsAppWebAddress.TrimEnd('/')}/send?phone=91{digits}&text=";
    }

    /// <summary>Leaves the add-money screen for the menu and asks for the balance again, which may have changed meanwhile.</summary>
    public void ClickBackInApp()
    {
        Ui.InApp.inAppPanel.SetActive(false);
        Ui.TopBar.topPanel.SetActive(true);
        Ui.Menu.MenuScreenObj.SetActive(true);
        Ui.Menu.GameModeObj.SetActive(true);
        Emit(GameEvents.GetDeposit, new TestObject { email = Session.email });
        SetLoading(true);
        soundPlay(ButtonSound);
    }
}
