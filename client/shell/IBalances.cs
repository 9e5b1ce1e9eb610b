namespace Ludo.Client.Shell;

/// <summary>The player's two balances: asking the server for fresh figures, and showing the session's.</summary>
public interface IBalances
{
    /// <summary>Asks the server for the user record again; the answer updates the session and the screens.</summary>
    void RequestFresh();

    /// <summary>Shows the session's deposit and winnings figures wherever balances are on screen.</summary>
    void ShowBalances();

    /// <summary>Shows the session's figures on the wallet dialog as a withdrawal's answer does: the winnings without the rupee sign.</summary>
    void ShowOnWalletDialog();

    /// <summary>
    /// A balance push ("Updated_Chips", "Updated_Cash" or "UpdateCash", the name given) is in the session and on the
    /// account's screens; other screens showing balances follow from here, as each event has one listener.
    /// </summary>
    event Action<string>? Pushed;
}
