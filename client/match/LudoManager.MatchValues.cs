namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    // The local player's server seat, from "YOU"; the seat count and the room values live with the friend rooms.
    public int you;

    // The seat whose turn it is.
    public int playerCurrValue;

    // A roll result is waiting for the local player's choice.
    public bool selectDiceAnimateChe;

    // A capture walk-back's first hop is running; a capture arriving meanwhile jumps instead of walking.
    public bool cutDiceMoveChe;
}
