namespace Ludo.Protocol;

/// <summary>Names of the game server's events, as they travel. Both sides use these and nothing else.</summary>
/// <remarks>
/// Some names are misspelt on the wire and must stay so: "maintainence", "AlreadyRegisterd",
/// "ConfirmFiendRoom" (the answer to "ConfirmFriendRoom"), "GetWithdrwals" (answered by "GetWithdrawals").
/// </remarks>
public static class GameEvents
{
    // Made by the client's transport, never sent by the server.
    public const string Connect = "connect";
    public const string Disconnect = "disconnect";
    public const string Open = "open";
    public const string Close = "close";

    // Server to client.
    public const string AppUpdates = "app_updates";
    public const string Maintainence = "maintainence";
    public const string VerifyUser = "VerifyUser";
    public const string CheckUser = "CheckUser";
    public const string ServerStarted = "Server_Started";
    public const string RoomConnected = "RoomConnected";
    public const string You = "YOU";
    public const string PlayerJoin = "PlayerJoin";
    public const string StartPlay = "StartPlay";
    public const string StartPlay2 = "StartPlay2";
    public const string Click = "CLICK";
    public const string ClickOut = "CLICKOUT";
    public const string DiceInit = "DiceInit";
    public const string SelectDiceEnd = "SelectDiceEnd";
    public const string MoveDice = "MoveDice";
    public const string PlayerEnd = "PlayerEnd";
    public const string CutDice = "CutDice";
    public const string SplitDice = "SplitDice";
    public const string DiceHide = "DiceHide";
    public const string GameOver = "GameOver";
    public const string GameOverDetail = "GameOverDetail";
    public const string ProfileEdit = "ProfileEdit";
    public const string RoomNotAvailable = "RoomNotAvailable";
    public const string ConfirmFiendRoom = "ConfirmFiendRoom";
    public const string DiceArranged = "DiceArranged";
    public const string SocketActive = "SocketActive";
    public const string AlreadyRegisterd = "AlreadyRegisterd";
    public const string TTimer = "tTimer";
    public const string NextPlayer = "NextPlayer";
    public const string TimeOver = "TimeOver";
    public const string MoveArrow = "MoveArrow";
    public const string Disable = "Disable";
    public const string SaveSocket = "SaveSocket";
    public const string Withdraw = "Withdraw";
    public const string UpdatedBankDetails = "UpdatedBankDetails";
    public const string Settings = "Settings";
    public const string UpdateCash = "UpdateCash";
    public const string GetDocuments = "GetDocuments";
    public const string GetDeposit = "GetDeposit";
    public const string Updated_Cash = "Updated_Cash";
    public const string Updated_Chips = "Updated_Chips";
    public const string ContinueSockets = "ContinueSockets";
    public const string ConnectMonogo = "connectMonogo";
    public const string ReButtonEnable = "ReButtonEnable";
    public const string AlreadyJoined = "AlreadyJoined";
    public const string NoOtherPlayer = "NoOtherPlayer";
    public const string RegisterAvailable = "RegisterAvailable";
    public const string OneDeviceOnly = "OneDeviceOnly";
    public const string ApkVersion = "ApkVersion";
    public const string Played = "Played";
    public const string GetNotifications = "GetNotifications";
    public const string NotificationsAlarm = "NotificationsAlarm";
    public const string GetWithdrawals = "GetWithdrawals";
    public const string GetHistory = "GetHistory";
    public const string DifferentDeviceId = "DifferentDeviceId";

    // Client to server, beside the names above that travel both ways.
    public const string RemoveUser = "RemoveUser";
    public const string CheckInternet = "CheckInternet";
    public const string JoinSocket = "JoinSocket";
    public const string Rooms = "Rooms";
    public const string ConfirmFriendRoom = "ConfirmFriendRoom";
    public const string GetPrivate = "GetPrivate";
    public const string FeeCallback = "fee_callback";
    public const string SelectDice = "SelectDice";
    public const string AddUserTournaments = "AddUserTournaments";
    public const string VerifyChips = "VerifyChips";
    public const string UserRegister = "UserRegister";
    public const string UpdateDevice = "UpdateDevice";
    public const string SendSMS = "SendSMS";
    public const string CheckUserData = "CheckUserData";
    public const string InsertDeposit = "InsertDeposit";
    public const string NotificationsRead = "NotificationsRead";
    public const string ReferCommission = "ReferCommission";
    public const string TransferWallet = "TransferWallet";
    public const string UpdateBankDetails = "UpdateBankDetails";
    public const string GetWithdrwals = "GetWithdrwals";
    public const string GameEnd = "GameEnd";
    public const string GameWin = "GameWin";

    // Both ways: the typed sign-in code goes to the server, which answers with a CodeCheckStatus.
    public const string VerifyOTP = "VerifyOTP";

    // Roulette link to server: one spin of a session the server draws; answered under the same name.
    public const string RouletteSpin = "RouletteSpin";

    // Both ways: a signed-in link asks for a short-lived token that names its account to the KYC provider.
    public const string KycToken = "KycToken";

    // Client to server: the player logged out on this phone; the link acts for nobody and the next sign-in needs a code.
    public const string LogOut = "LogOut";
    // Match dice a player can check: the server commits ("DiceCommit"), each seat adds a seed ("DiceSeed"),
    // the seed is revealed at the end ("DiceReveal").
    public const string DiceCommit = "DiceCommit";
    public const string DiceSeed = "DiceSeed";
    public const string DiceReveal = "DiceReveal";

    // Both ways: the figures of one match ({"room"}), and one withdrawal's timeline ({"id"}).
    public const string MatchReceipt = "MatchReceipt";
    public const string WithdrawalStatus = "WithdrawalStatus";
}
