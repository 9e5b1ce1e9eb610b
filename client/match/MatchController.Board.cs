using System.Numerics;
using Ludo.Platform.Scene;

namespace Ludo.Client.Match;

public sealed partial class MatchController
{
    // The board turn that puts the local seat at the bottom-left place, by that seat.
    private static readonly float[] BoardTurns = [0f, -270f, -180f, -90f];

    // Decorations shown for each local seat: always the first two, the other two with three or more players.
    private static readonly int[][] Decorations = [[0, 1, 2, 3], [3, 0, 1, 2], [2, 3, 0, 1], [1, 2, 3, 0]];

    // The four seats' routes into the board's cells, built at start-up.
    private List<Node> playerRoutePos1 = [];
    private List<Node> playerRoutePos2 = [];
    private List<Node> playerRoutePos3 = [];
    private List<Node> playerRoutePos4 = [];

    // The token sets saved when a match turns the board; seat rotation never re-indexes them.
    private TokenButton[] player111 = [], player222 = [], player333 = [], player444 = [];

    // Saved seat-widget positions.
    private Vector2[] avatarPlayerVec2 = new Vector2[4];
    private Vector2[] diceBtnVec2 = new Vector2[4];
    private Vector2[] boardAnimObjVec2 = new Vector2[4];
    private Vector2[] PlayerNameAvatarTxtVec2 = new Vector2[4];
    private Vector2[] scoreTxt2Vec2 = new Vector2[4];
    private Vector2[] skipText2Vec2 = new Vector2[4];
    private readonly Vector2[] playerInfoVec2 = new Vector2[4];
    private readonly Vector2[] pointsLabelVec2 = new Vector2[4];

    private bool[] heroRotateChe = [];
    private bool[] heroRotateChe2 = [];
    private bool[] heroRotateChe3 = [];
    private bool[] heroRotateChe4 = [];
    private bool[] playerEnableChe = [];
    private bool[] seatPosChe = [];

    public Node[] boardObjects => board.boardObjects;

    /// <summary>Seat <paramref name="seat"/>'s route list.</summary>
    public List<Node> RouteOf(int seat) => seat switch
    {
        0 => playerRoutePos1,
        1 => playerRoutePos2,
        2 => playerRoutePos3,
        _ => playerRoutePos4,
    };

    /// <summary>Builds the route lists from the board's cells.</summary>
    private void BuildRouteLists()
    {
        var cells = board.boardObjects;
        List<Node> Build(int seat) => [.. BoardRoutes.Route(seat).Select(c => cells[c])];
        playerRoutePos1 = Build(0);
        playerRoutePos2 = Build(1);
        playerRoutePos3 = Build(2);
        playerRoutePos4 = Build(3);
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

    /// <summary>Saves the token sets and every seat's widget positions, for <see cref="playerSortClear"/>.</summary>
    public void playerSort2()
    {
        var b = board;
        (player111, player222, player333, player444) = (b.player1, b.player2, b.player3, b.player4);
        for (var i = 0; i < 4; i++)
        {
            avatarPlayerVec2[i] = b.avatarPlayer[i].Position;
            diceBtnVec2[i] = b.diceBtn[i].Position;
            boardAnimObjVec2[i] = b.boardAnimObj[i].Position;
            PlayerNameAvatarTxtVec2[i] = b.PlayerNameAvatarTxt[i].Position;
            scoreTxt2Vec2[i] = b.scoreTxt[i].Position;
            skipText2Vec2[i] = b.skipObject[i].Position;
            playerInfoVec2[i] = b.playerInfos[i].Popup.Position;
            pointsLabelVec2[i] = b.scoreTxt2[i].Position;
        }
    }

    /// <summary>Turns the board and moves the seats' widgets so that the local seat sits at the first place.</summary>
    public void playerSort(int seat)
    {
        log.Debug("sort " + seat);
        var b = board;
        // The places are where the widgets stand now, before this turn.
        var places = new Vector2[4][];
        for (var i = 0; i < 4; i++)
        {
            places[i] =
            [
                b.avatarPlayer[i].Position, b.diceBtn[i].Position, b.boardAnimObj[i].Position,
                b.PlayerNameAvatarTxt[i].Position, b.scoreTxt[i].Position, b.skipObject[i].Position, b.playerInfos[i].Popup.Position,
                b.scoreTxt2[i].Position,
            ];
        }
        if (seat != you || !BoardRoutes.IsSeat(you))
            return;
        b.board.Rotation = BoardTurns[you];
        foreach (var token in b.AllTokens)
            token.WorldRotation = 0;
        for (var i = 0; i < 4; i++)
        {
            b.scoreTxt[i].WorldRotation = 0;
            b.scoreTxt2[i].WorldRotation = 0;
            b.skipObject[i].WorldRotation = 0;
            var p = places[(i - you + 4) % 4];
            (b.avatarPlayer[i].Position, b.diceBtn[i].Position, b.boardAnimObj[i].Position) = (p[0], p[1], p[2]);
            (b.PlayerNameAvatarTxt[i].Position, b.scoreTxt[i].Position, b.skipObject[i].Position) = (p[3], p[4], p[5]);
            b.playerInfos[i].Popup.Position = p[6];
            // The "pts" label follows its seat's score, so it never stands beside a place no seat took.
            b.scoreTxt2[i].Position = p[7];
        }
        ShowSeatsInPlay();
        var shown = Decorations[you];
        for (var k = 0; k < 4; k++)
            b.playerObjects[shown[k]].SetActive(k < 2 || Session.player_count >= 3);
    }

    /// <summary>Puts every seat widget back where <see cref="playerSort2"/> found it.</summary>
    public void playerSortClear()
    {
        var b = board;
        for (var i = 0; i < 4; i++)
        {
            if (avatarPlayerVec2[i] == Vector2.Zero)
                continue;
            b.avatarPlayer[i].Position = avatarPlayerVec2[i];
            b.diceBtn[i].Position = diceBtnVec2[i];
            b.boardAnimObj[i].Position = boardAnimObjVec2[i];
            b.PlayerNameAvatarTxt[i].Position = PlayerNameAvatarTxtVec2[i];
            b.scoreTxt[i].Position = scoreTxt2Vec2[i];
            b.skipObject[i].Position = skipText2Vec2[i];
            b.playerInfos[i].Popup.Position = playerInfoVec2[i];
            b.scoreTxt2[i].Position = pointsLabelVec2[i];
        }
    }

    /// <summary>The seats a match plays: a two-seat match plays seats 0 and 1, and any other count all four.</summary>
    private bool InPlay(int seat) => Session.player_count != 2 || seat < 2;

    /// <summary>Only the seats in play show their tokens: the other yards of a two-seat match stay empty.</summary>
    private void ShowSeatsInPlay()
    {
        for (var seat = 0; seat < 4; seat++)
        {
            board.board.YardInPlay[seat] = InPlay(seat);
            foreach (var token in board.Tokens(seat))
                token.SetActive(InPlay(seat));
        }
    }

    /// <summary>Seat <paramref name="seat"/>'s "pts" label, shown beside a score only for a seat in play.</summary>
    private void ShowPointsLabel(int seat) =>
        board.scoreTxt2[seat].Content = InPlay(seat) && board.scoreTxt[seat].Content != "" ? "pts" : "";

    public int playerCurrValueFunc(int curr) => curr;

    /// <summary>Where seat <paramref name="seat"/>'s token stands at route step <paramref name="step"/>, in the board's space.</summary>
    public Vector2 CellPosition(int seat, int step) => RouteOf(seat)[step].Position;
}
