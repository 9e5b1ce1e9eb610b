using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Match;

/// <summary>
/// The match screen: the drawn board with its 92 cells and sixteen tokens, the selection rings and the home effect,
/// the four seat places with their widgets, the die, the turn timer ring and the countdown, and the match notices.
/// </summary>
public sealed class BoardView
{
    public const float BoardSide = 680;
    public const float TokenSize = 36;

    // Seat places: 0 bottom-left, then clockwise, as the seats sit before any rotation.
    private const float TopRow = 185;
    private const float BottomRowFromEdge = 185;
    private const float AvatarFromSide = 78;
    private const float DiceFromSide = 200;
    private const float PlateFromSide = 150;
    private const float MenuBelowTopRow = 50;
    private const float MatchClockY = 62;

    // The group digit of each seat's token names: seat 1 plays "Hero3x" and seat 2 "Hero2x".
    private static readonly int[] NameGroups = [1, 3, 2, 4];

    public readonly Node gamePanel;
    public readonly BoardArt board;
    public readonly Node[] boardObjects = new Node[BoardRoutes.CellCount];
    public readonly TokenButton[] player1, player2, player3, player4;
    public readonly Image[] heroRotateCircle = new Image[4];

    /// <summary>Unseen tap areas, a cell wide, under the stacks that hold a token the local seat may move now.</summary>
    public readonly Button[] stackPads = new Button[4];
    public readonly WinBurst winAnimationObj;
    public readonly Panel[] playerObjects = new Panel[4];
    public readonly Image[] boardAnimObj = new Image[4];
    public readonly Image[] avatarPlayer = new Image[4];
    public readonly Button[] diceBtn = new Button[4];
    public readonly Text[] PlayerNameAvatarTxt = new Text[4];
    public readonly Text[] scoreTxt = new Text[4];
    public readonly Text[] scoreTxt2 = new Text[4];
    public readonly Panel[] skipObject = new Panel[4];
    public readonly Text[] skipText = new Text[4];
    public readonly PlayerInfoController[] playerInfos = new PlayerInfoController[4];
    public readonly Image diceMainBlackImg;
    public readonly Image _bar;
    public readonly Text tTimer;

    /// <summary>The whole match's time left, above the top seats; hidden until the server sends it.</summary>
    public readonly Panel matchClockPanel;
    public readonly Text matchClockTxt;
    public readonly Button backBtn;
    public readonly Panel gameStartPanel;
    public readonly Panel playNotificationPanel;
    public readonly Text playFriendsIdTxt;

    /// <summary>Die faces 1..6 at indexes 0..5.</summary>
    public readonly Sprite[] diceBlack = [.. Enumerable.Range(1, 6).Select(f => Sprite.Create(MatchArt.DieFace(f)))];

    /// <summary>The computer players' pictures, by the server's avatar number.</summary>
    public readonly Sprite[] botAvatarSprite = [.. Enumerable.Range(0, 4).Select(i => Sprite.Create(MatchArt.BotFace(i)))];

    /// <summary>Each seat's default picture; element 0 is also the result panel's default.</summary>
    public readonly Sprite[] avatarImg = [.. SeatColours.Select(c => Sprite.Create(MatchArt.DefaultAvatar(c)))];

    public BoardView(Node root, Vector2 canvas)
    {
        gamePanel = MakeLayer(root, "gamePanel", canvas).Hidden();
        board = gamePanel.Add(new BoardArt("board", BoardSide)).Place(canvas / 2);
        for (var cell = 0; cell < boardObjects.Length; cell++)
            boardObjects[cell] = board.Add(new Node($"cell{cell}")).Place(board.CellCentre(cell));
        // Under every token: a tap on a token is that token's, one on the rest of a stack's cell the pad's.
        for (var i = 0; i < 4; i++)
            stackPads[i] = board.Add(new Button($"stackPad{i}", board.CellSize, board.CellSize, Rgba.Transparent)).Place(board.Middle()).Hidden();
        var sets = new TokenButton[4][];
        for (var seat = 0; seat < 4; seat++)
        {
            sets[seat] = new TokenButton[4];
            for (var j = 0; j < 4; j++)
            {
                var yard = boardObjects[BoardRoutes.FirstYardCell + 4 * seat + j].Position;
                sets[seat][j] = board.Add(new TokenButton($"Hero{NameGroups[seat]}{j + 1}", seat, TokenSize)).Place(yard);
                sets[seat][j].GetAnimator().Define("HeroAnim", Platform.Scene.AnimatorEffect.Bounce);
            }
        }
        (player1, player2, player3, player4) = (sets[0], sets[1], sets[2], sets[3]);
        for (var i = 0; i < 4; i++)
        {
            heroRotateCircle[i] = board.Add(new Image($"heroRotateCircle{i}", 54, 54, Gold) { Shape = ImageShape.Ring, RingThickness = 0.18f })
                .Place(board.Middle()).Hidden();
            heroRotateCircle[i].GetAnimator().Define("cRotate", Platform.Scene.AnimatorEffect.Pulse);
        }
        winAnimationObj = board.Add(new WinBurst("winAnimationObj", 160)).Place(board.Middle());

        BuildPlates(canvas);
        for (var place = 0; place < 4; place++)
            BuildPlace(place, canvas);

        diceMainBlackImg = gamePanel.Add(new Image("diceMainBlackImg", 78, 78, Rgba.White, diceBlack[5])).Place(diceBtn[0].Position);
        _bar = gamePanel.Add(new Image("_bar", 118, 118, Gold) { Shape = ImageShape.Ring, Radial = true, RingThickness = 0.12f })
            .Place(avatarPlayer[0].Position).Hidden();
        var clock = gamePanel.Add(new Panel("tTimerPanel", 104, 56, Card) { CornerRadius = 28, BorderColour = CardLight, BorderWidth = 2 })
            .Place(canvas.X / 2, canvas.Y - BottomRowFromEdge);
        tTimer = MakeText(clock, "tTimer", "", new Box(X: 52, Y: 28, Width: 96, Height: 48), fontSize: 28, colour: Gold);
        // Below the table's prize line, which the lobby leaves over the top of the board.
        backBtn = MakeButton(gamePanel, "backBtn", "Menu", new Box(X: canvas.X / 2, Y: TopRow + MenuBelowTopRow, Width: 104, Height: 56), CardLight, fontSize: 24);
        matchClockPanel = gamePanel.Add(new Panel("matchClockPanel", 260, 56, Card) { CornerRadius = 28, BorderColour = CardLight, BorderWidth = 2 })
            .Place(canvas.X / 2, MatchClockY).Hidden();
        matchClockTxt = MakeText(matchClockPanel, "matchClockTxt", "", new Box(X: 130, Y: 28, Width: 240, Height: 44), fontSize: 26, colour: TextLight);

        gameStartPanel = gamePanel.Add(new Panel("gameStartPanel", 440, 130, Card) { CornerRadius = 26, BorderColour = Gold, BorderWidth = 3 })
            .Place(canvas / 2).Hidden();
        gameStartPanel.BlocksPointer = false;
        MakeText(gameStartPanel, "gameStartTxt", "<b>Get ready!</b>\nThe dice are rolling", new Box(X: 220, Y: 65, Width: 400, Height: 110), fontSize: 30);
        gameStartPanel.GetAnimator().Define("show", Platform.Scene.AnimatorEffect.Pulse).SetBool("show", true);
        playNotificationPanel = gamePanel.Add(new Panel("playNotificationPanel", 520, 60, Card) { CornerRadius = 30 })
            .Place(canvas.X / 2, canvas.Y - 52).Hidden();
        playFriendsIdTxt = MakeText(playNotificationPanel, "playFriendsIdTxt", "", new Box(X: 260, Y: 30, Width: 500, Height: 50), fontSize: 26, colour: Gold);
    }

    /// <summary>Seat <paramref name="seat"/>'s four tokens.</summary>
    public TokenButton[] Tokens(int seat) => seat switch
    {
        0 => player1,
        1 => player2,
        2 => player3,
        _ => player4,
    };

    public IEnumerable<TokenButton> AllTokens => player1.Concat(player2).Concat(player3).Concat(player4);

    /// <summary>Where a seat's widget stands when that seat sits at <paramref name="place"/>.</summary>
    public static Vector2 PlaceOf(int place, float fromSide, Vector2 canvas)
    {
        var left = place is 0 or 1;
        var y = place is 0 or 3 ? canvas.Y - BottomRowFromEdge : TopRow;
        return new Vector2(left ? fromSide : canvas.X - fromSide, y);
    }

    public void Bind(MatchController m)
    {
        Action[] rolls = [m.ClickDiceRotate, m.ClickDiceRotate2, m.ClickDiceRotate3, m.ClickDiceRotate4];
        for (var i = 0; i < 4; i++)
            diceBtn[i].AddListener(rolls[i]);
        foreach (var token in AllTokens)
            token.AddListener(m.ClickDiceSelect);
        foreach (var pad in stackPads)
            pad.AddListener(m.ClickDiceSelect);
        backBtn.AddListener(m.ClickBackInGame);
        foreach (var info in playerInfos)
            info.Attach(() => m.Context?.Scheduler);
    }

    // Highlights and plates of all four places go first: seat widgets move between places and must draw over any plate.
    private void BuildPlates(Vector2 canvas)
    {
        for (var i = 0; i < 4; i++)
        {
            // The seat's turn glow sits behind the place's plate, which is its decoration.
            boardAnimObj[i] = gamePanel.Add(new Image($"boardAnimObj{i}", 300, 158, SeatColours[i].WithAlpha(0.75f)) { CornerRadius = 30 })
                .Place(PlaceOf(i, PlateFromSide, canvas));
            boardAnimObj[i].GetAnimator().Define("BoardAnim1", Platform.Scene.AnimatorEffect.Pulse);
        }
        for (var i = 0; i < 4; i++)
        {
            playerObjects[i] = gamePanel.Add(new Panel($"playerObjects{i}", 284, 142, Card) { CornerRadius = 24, BorderColour = CardLight, BorderWidth = 2 })
                .Place(PlaceOf(i, PlateFromSide, canvas)).Hidden();
            playerObjects[i].BlocksPointer = false;
        }
    }

    private void BuildPlace(int i, Vector2 canvas)
    {
        var colour = SeatColours[i];
        var bottom = i is 0 or 3;
        var plate = PlaceOf(i, PlateFromSide, canvas);
        var avatar = PlaceOf(i, AvatarFromSide, canvas);
        var dice = PlaceOf(i, DiceFromSide, canvas);
        var left = i is 0 or 1;
        avatarPlayer[i] = gamePanel.Add(new Image($"avatarPlayer{i}", 92, 92, Rgba.White, avatarImg[i]) { Shape = ImageShape.Circle }).Place(avatar.X, avatar.Y - 14);
        avatarPlayer[i].Add(new Image($"avatarFrame{i}", 100, 100, colour) { Shape = ImageShape.Ring, RingThickness = 0.1f }).Place(avatarPlayer[i].Middle());
        PlayerNameAvatarTxt[i] = MakeText(gamePanel, $"PlayerNameAvatarTxt{i}", "", new Box(X: avatar.X, Y: avatar.Y + 50, Width: 140, Height: 32), fontSize: 20);
        PlayerNameAvatarTxt[i].BestFit = true;
        diceBtn[i] = gamePanel.Add(new Button($"diceBtn{i}", 96, 96, colour) { CornerRadius = 22, BorderColour = Rgba.White, BorderWidth = 3 }).Place(dice.X, dice.Y - 14);
        scoreTxt[i] = MakeText(gamePanel, $"scoreTxt{i}", "", new Box(X: dice.X - 22, Y: dice.Y + 50, Width: 70, Height: 32), fontSize: 24, colour: Gold, align: TextAlign.Right);
        scoreTxt2[i] = MakeText(gamePanel, $"scoreTxt2{i}", "", new Box(X: dice.X + 44, Y: dice.Y + 52, Width: 40, Height: 28), fontSize: 16, colour: TextMuted, align: TextAlign.Left);
        var skipY = bottom ? plate.Y - 96 : plate.Y + 96;
        skipObject[i] = gamePanel.Add(new Panel($"skipObject{i}", 230, 40, Red) { CornerRadius = 20 }).Place(plate.X, skipY).Hidden();
        skipText[i] = MakeText(skipObject[i], $"skipText{i}", "", new Box(X: 115, Y: 20, Width: 220, Height: 36), fontSize: 20);
        var infoY = bottom ? plate.Y - 180 : plate.Y + 180;
        var popup = gamePanel.Add(new Panel($"playerInfo{i}", 340, 120, Card) { CornerRadius = 20, BorderColour = colour, BorderWidth = 3 })
            .Place(left ? 190 : canvas.X - 190, infoY).Hidden();
        popup.BlocksPointer = false;
        var text = MakeText(popup, $"showT{i}", "", new Box(X: 170, Y: 60, Width: 320, Height: 110), fontSize: 20);
        playerInfos[i] = new PlayerInfoController(popup, text);
    }
}
