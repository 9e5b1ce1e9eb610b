using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Match;

/// <summary>The result panel: the winner's picture and one row per player in the server's order, with menu and share.</summary>
public sealed class ResultView
{
    private const float NameX = 320;
    private const float NameY = 52;
    private const float FirstRowY = 420;
    private const float RowStep = 118;

    public readonly Panel GameOverPanel;
    public readonly Image winnerPlayerImg;
    public readonly Panel[] winPlayerPanel = new Panel[4];
    public readonly Image[] winAvatarObj = new Image[4];
    public readonly Text[] winPlayerTxt = new Text[4];
    public readonly Text[] winScoreTxt = new Text[4];

    /// <summary>Under each name: why that player ranked where they did.</summary>
    public readonly Text[] winReasonTxt = new Text[4];

    /// <summary>Under the rows: why the match ended.</summary>
    public readonly Text endReasonTxt;
    public readonly Button backMenuBtn, shareBtn, receiptBtn;

    /// <summary>Under the end line: the dice check, with a tick when every roll was verified.</summary>
    public readonly Text diceCheckTxt;
    public readonly Panel diceTick;

    public ResultView(Node root, Vector2 canvas)
    {
        var w = canvas.X - 80;
        GameOverPanel = MakeModal(root, "GameOverPanel", canvas, cardWidth: w, cardHeight: 1060, out var card).Hidden();
        MakeText(card, "gameOverTitle", "<b>Results</b>", Box.Centred(card, y: 60, width: w - 40, height: 60), fontSize: 40, colour: Gold);
        card.Add(new Image("winnerGlow", 220, 220, Gold.WithAlpha(0.3f)) { Shape = ImageShape.Circle }).Place(w / 2, 210);
        winnerPlayerImg = card.Add(new Image("winnerPlayerImg", 170, 170, Rgba.White) { Shape = ImageShape.Circle }).Place(w / 2, 210);
        card.Add(new Image("winnerFrame", 186, 186, Gold) { Shape = ImageShape.Ring, RingThickness = 0.08f }).Place(w / 2, 210);
        MakeText(card, "winnerTxt", "Winner", Box.Centred(card, y: 330, width: 300, height: 40), fontSize: 26, colour: TextMuted);
        for (var i = 0; i < 4; i++)
        {
            var row = card.Add(new Panel($"winPlayerPanel{i}", w - 60, 104, i == 0 ? CardLight : Background) { CornerRadius = 22 })
                .Place(w / 2, FirstRowY + i * RowStep).Hidden();
            winPlayerPanel[i] = row;
            MakeText(row, $"winRankTxt{i}", $"<b>{i + 1}</b>", new Box(X: 40, Y: 52, Width: 50, Height: 50), fontSize: 32, colour: Gold);
            winAvatarObj[i] = row.Add(new Image($"winAvatarObj{i}", 80, 80, Rgba.White)).Place(120, 52);
            winPlayerTxt[i] = MakeText(row, $"winPlayerTxt{i}", "", new Box(X: NameX, Y: NameY, Width: 270, Height: 50), fontSize: 28, align: TextAlign.Left);
            winReasonTxt[i] = MakeText(row, $"winReasonTxt{i}", "", new Box(X: NameX, Y: 78, Width: 270, Height: 30), fontSize: 19, colour: TextMuted, align: TextAlign.Left);
            winScoreTxt[i] = MakeText(row, $"winScoreTxt{i}", "", new Box(X: row.Size.X - 80, Y: 52, Width: 130, Height: 50), fontSize: 30, colour: Gold, align: TextAlign.Right);
        }
        endReasonTxt = MakeText(card, "endReasonTxt", "", Box.Centred(card, y: EndLineY(4), width: w - 60, height: 40), fontSize: 24, colour: TextMuted);
        diceCheckTxt = MakeText(card, "diceCheckTxt", "", new Box(X: w / 2 + 24, Y: EndLineY(4) + 44, Width: w - 120, Height: 40), fontSize: 22, colour: TextLight);
        diceTick = card.Add(new Panel("diceTick", 36, 36, Green) { CornerRadius = 18 }).Place(54, EndLineY(4) + 44).Hidden();
        // A tick of two strokes: the UI font has no check mark.
        diceTick.Add(new Panel("diceTickShort", 12, 4, TextLight) { Rotation = -45 }).Place(12, 20);
        diceTick.Add(new Panel("diceTickLong", 20, 4, TextLight) { Rotation = 45 }).Place(21, 17);
        backMenuBtn = MakeButton(card, "backMenuBtn", "Menu", new Box(X: w / 2 - 205, Y: 980, Width: 190, Height: 84), Green);
        receiptBtn = MakeButton(card, "receiptBtn", "Receipt", new Box(X: w / 2, Y: 980, Width: 190, Height: 84), CardLight);
        shareBtn = MakeButton(card, "shareBtn", "Share", new Box(X: w / 2 + 205, Y: 980, Width: 190, Height: 84), Blue);
    }

    /// <summary>Row <paramref name="i"/>'s name and the reason under it; the name keeps the row's middle when there is none.</summary>
    public void ShowRow(int i, string name, string reason)
    {
        ServerText.Show(winPlayerTxt[i], name);
        winReasonTxt[i].Content = reason;
        winPlayerTxt[i].Position = new Vector2(NameX, reason == "" ? NameY : NameY - 14);
    }

    /// <summary>Why the match ended, just under the last of <paramref name="rows"/> shown rows.</summary>
    public void ShowEndLine(string text, int rows)
    {
        endReasonTxt.Content = text;
        endReasonTxt.Position = endReasonTxt.Position with { Y = EndLineY(rows) };
        diceCheckTxt.Position = diceCheckTxt.Position with { Y = EndLineY(rows) + 44 };
        diceTick.Position = diceTick.Position with { Y = EndLineY(rows) + 44 };
    }

    /// <summary>The dice line: green with a tick when verified, red when a check failed, muted when nothing could be checked; none for null.</summary>
    public void ShowDice(DiceVerdict? verdict)
    {
        diceCheckTxt.Content = verdict?.Text ?? "";
        diceCheckTxt.Colour = verdict switch
        {
            { Verified: true } => Green,
            { Text: DiceVerifier.NotVerifiable } => TextMuted,
            _ => Red,
        };
        diceTick.SetActive(verdict?.Verified == true);
        // Just before the centred words: about half an em a character at this size.
        var half = MathF.Min(diceCheckTxt.Size.X, diceCheckTxt.Content.Length * diceCheckTxt.FontSize * 0.52f) / 2;
        diceTick.Position = diceTick.Position with { X = MathF.Max(40, diceCheckTxt.Position.X - half - 26) };
    }

    // 24 below the last row's lower edge, which is 52 below its centre.
    private static float EndLineY(int rows) => FirstRowY + (rows - 1) * RowStep + 52 + 24;

    public void Bind(MatchController m)
    {
        backMenuBtn.AddListener(m.ClickBackMenu);
        shareBtn.AddListener(m.GameOverShare);
        receiptBtn.AddListener(m.ClickReceipt);
    }
}
