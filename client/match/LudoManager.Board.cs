using System.Numerics;
using Ludo.Platform.Scene;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    // The four seats' routes into the board's cells, built at start-up.
    public List<Node> playerRoutePos1 = [];
    public List<Node> playerRoutePos2 = [];
    public List<Node> playerRoutePos3 = [];
    public List<Node> playerRoutePos4 = [];

    // Saved seat-widget positions.
    public Vector2[] avatarPlayerVec2 = new Vector2[4];
    public Vector2[] diceBtnVec2 = new Vector2[4];
    public Vector2[] boardAnimObjVec2 = new Vector2[4];
    public Vector2[] PlayerNameAvatarTxtVec2 = new Vector2[4];
    public Vector2[] scoreTxt2Vec2 = new Vector2[4];
    public Vector2[] skipText2Vec2 = new Vector2[4];

    public bool[] heroRotateChe = [];
    public bool[] heroRotateChe2 = [];
    public bool[] heroRotateChe3 = [];
    public bool[] heroRotateChe4 = [];
    public bool[] playerEnableChe = [];
    public bool[] seatPosChe = [];

    /// <summary>Builds the route lists from the board's cells; the board itself comes with the match screens.</summary>
    private void BuildRouteLists()
    {
        playerRoutePos1 = [];
        playerRoutePos2 = [];
        playerRoutePos3 = [];
        playerRoutePos4 = [];
    }

    /// <summary>Clears the seats' flags and hides their widgets until a match seats its players.</summary>
    private void PrepareSeats()
    {
        heroRotateChe = new bool[4];
        heroRotateChe2 = new bool[4];
        heroRotateChe3 = new bool[4];
        heroRotateChe4 = new bool[4];
        playerEnableChe = new bool[4];
        seatPosChe = new bool[4];
        var board = Ui.Board;
        for (var seat = 0; seat < 4; seat++)
        {
            board.heroRotateCircle[seat].SetActive(false);
            board.avatarPlayer[seat].SetActive(false);
            // Seat 0's highlight stays as placed.
            if (seat > 0)
                board.boardAnimObj[seat].SetActive(false);
            board.diceBtn[seat].SetActive(false);
        }
    }
}
