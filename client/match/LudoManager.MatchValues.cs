namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    // The local player's server seat and the match's seat count, from "YOU".
    public int you;
    public int player_count;

    // The requested room kind or number and the friend-room values, set by the lobby screens.
    public int room;
    public bool playfriends;
    public int playFriendsRoom;

    // The seat whose turn it is.
    public int playerCurrValue;

    // A roll result is waiting for the local player's choice.
    public bool selectDiceAnimateChe;

    // A capture walk-back's first hop is running; a capture arriving meanwhile jumps instead of walking.
    public bool cutDiceMoveChe;
}
