namespace Ludo.Client.Shell;

/// <summary>The screens one subsystem may open or close for another, each registered by the subsystem that owns it.</summary>
public enum Screen
{
    AddMoney,
    Checkout,
    Login,
    Profile,
    Wallet,
    Kyc,
    Withdraw,
    History,
    Notifications,
    Lobby,
    Friends,
    RouletteLobby,
    Search,
    Board,
    Result,
    AddMoneyFromWallet,
    KycAadhaar,
    KycPan,
    Terms,
    Privacy,
}
