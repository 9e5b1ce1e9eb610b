using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Tests.Account;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Wallet;

/// <summary>A signed-in main scene on a scripted link, with the player's steps on the withdrawal screen.</summary>
internal static class WithdrawHarness
{
    public const string Upi = "asha.devi@okaxis";

    /// <summary>Signs in with <paramref name="cash"/> in winnings and the payout details and KYC numbers given.</summary>
    public static ShellHarness SignedIn(string cash = "100", string upi = Upi, string pan = "ABCDE1234F", string aadhar = "XXXXXXXX1234", string extra = "")
    {
        var h = SignInHarness.Start();
        h.Answer(GameEvents.VerifyUser,
            $$"""{"status":"yes","name":"Asha Devi","id":"17","email":"{{SignInHarness.Number}}","mobile":"{{SignInHarness.Number}}","chips":20,"cash":{{cash}},"upi_id":"{{upi}}","pan":"{{pan}}","aadhar":"{{aadhar}}"{{extra}}}""");
        h.Socket.ClearSent();
        return h;
    }

    /// <summary>Opens the wallet and the withdrawal screen and types an amount.</summary>
    public static void EnterAmount(this ShellHarness h, string amount)
    {
        h.Account.ClickWalletBtn();
        h.Step();
        Assert.True(h.Host.Click("walletWithdrawBtn"));
        h.Step();
        Assert.True(h.Host.Click("amountIF"));
        h.Host.Type(amount);
        h.Step();
    }

    /// <summary>Types the amount, withdraws and proceeds from the summary to the payout details.</summary>
    public static void ReachPaymentMethod(this ShellHarness h, string amount)
    {
        h.EnterAmount(amount);
        h.Tap("withdrawBtn");
        h.Tap("checkoutBtn");
    }

    public static void Tap(this ShellHarness h, string button)
    {
        Assert.True(h.Host.Click(button), $"{button} could not be clicked");
        h.Step();
    }

    /// <summary>The names of the withdrawal screen's sub-panels that are showing.</summary>
    public static string[] Showing(this ShellHarness h) => [.. h.Ui.Withdraw.SubPanels.Where(p => p.ActiveInHierarchy).Select(p => p.Name)];
}
