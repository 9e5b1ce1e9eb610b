namespace Ludo.Client.Shell;

/// <summary>
/// The signed-in player's values for the running app, shared by every screen and both scenes and never saved.
/// One instance per app, handed to each controller; balances are whole paise.
/// </summary>
public sealed class PlayerSession
{
    public string name = "";

    /// <summary>Deposit balance in paise: pays entry fees and the roulette stake.</summary>
    public long points;

    /// <summary>Winnings balance in paise: withdrawals and transfers.</summary>
    public long cash;

    /// <summary>The account key: the phone number the player signed in with.</summary>
    public string email = "";
    public string mobile = "";
    public string referCode = "";
    public string _id = "";
    public int commission;
    public string accountNumber = "";
    public string ifscCode = "";
    public string accName = "";
    public string upiId = "";
    public string payTm = "";
    public string aadharNumber = "";
    public string panNumber = "";
    public int otpCode;
    public int played;
    public string table_id = "";
    public string referby_friends = "";
    public int entryFee;
    public int firstprize;
    public int secondprize;
    public int thirdprize;

    /// <summary>Seats of the friend room being created or joined; the match overwrites it from the server's seat message.</summary>
    public int player_count;

    /// <summary>The id of the friend room this client created last.</summary>
    public int room;

    /// <summary>This client created a friend room: the table shows its id. Cleared when the match is reset.</summary>
    public bool playfriends;

    /// <summary>The friend-room id shown, copied and shared.</summary>
    public int playFriendsRoom;

    /// <summary>
    /// The server holds this player's seat in a match that has begun or is on its way: from "Server_Started", "RoomConnected"
    /// or "YOU" until the match is over or left. Quitting the app then keeps the seat, so the player can come back to it.
    /// </summary>
    public bool matchHeld;

    /// <summary>What the main scene hands to the roulette scene and back.</summary>
    public RouletteHandOver roulette { get; } = new();
}
