using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Match;

/// <summary>The match screen: the board with each seat's turn highlight and token ring, the seats' dice and avatars, and the turn timer ring.</summary>
public sealed class BoardView
{
    public const float BoardSide = 680;

    // Seat widgets stand in the canvas corners: seats 0 and 1 on the left, seats 0 and 3 at the bottom.
    private const float DiceFromSide = 90;
    private const float AvatarFromSide = 220;
    private const float SeatFromEdge = 150;

    public readonly Node gamePanel;
    public readonly Image _bar;
    public readonly Image[] boardAnimObj = new Image[4];
    public readonly Button[] diceBtn = new Button[4];
    public readonly Image[] avatarPlayer = new Image[4];
    public readonly Image[] heroRotateCircle = new Image[4];

    public BoardView(Node root, Vector2 canvas)
    {
        gamePanel = MakeLayer(root, "gamePanel", canvas).Hidden();
        var board = gamePanel.Add(new Panel("board", BoardSide, BoardSide, Rgba.White) { CornerRadius = 16 }).Place(canvas / 2);
        const float near = BoardSide / 4;
        const float far = BoardSide * 3 / 4;
        // Each seat's quarter of the board, seat 0 bottom-left and on clockwise.
        Vector2[] quarters = [new(near, far), new(near, near), new(far, near), new(far, far)];
        Vector2 Corner(int seat, float fromSide) =>
            new(seat is 0 or 1 ? fromSide : canvas.X - fromSide, seat is 0 or 3 ? canvas.Y - SeatFromEdge : SeatFromEdge);
        for (var i = 0; i < 4; i++)
        {
            boardAnimObj[i] = board.Add(new Image($"boardAnimObj{i}", 300, 300, SeatColours[i].WithAlpha(0.35f)) { CornerRadius = 20 }).Place(quarters[i]);
            diceBtn[i] = gamePanel.Add(new Button($"diceBtn{i}", 110, 110, SeatColours[i]) { CornerRadius = 22 }).Place(Corner(i, DiceFromSide));
            avatarPlayer[i] = gamePanel.Add(new Image($"avatarPlayer{i}", 96, 96, SeatColours[i]) { Shape = ImageShape.Circle }).Place(Corner(i, AvatarFromSide));
            heroRotateCircle[i] = board.Add(new Image($"heroRotateCircle{i}", 60, 60, Gold) { Shape = ImageShape.Ring }).Place(board.Middle());
        }
        // The timer ring frames seat 0's die, the local player's place.
        _bar = gamePanel.Add(new Image("_bar", 120, 120, Gold) { Shape = ImageShape.Ring, Radial = true, RingThickness = 0.15f }).Place(Corner(0, DiceFromSide));
    }
}
