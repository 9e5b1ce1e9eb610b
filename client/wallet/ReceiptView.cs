/*
 * Builds a hidden modal card once, with a title, a fixed set of label and figure rows and a close
 * button, and reuses it for each list of lines. Show refills the rows and then opens the card;
 * Bind passes the button's click to the owner, which does the hiding.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Wallet;

/// <summary>A card of lines over everything: a match's receipt, or a withdrawal's timeline; one close button.</summary>
public sealed class ReceiptView
{
    /// <summary>
    /// A match receipt takes ten lines besides its seats, so four seats fill the card exactly; with
    /// a fifth, the dice line at the end would be cut.
    /// </summary>
    public const int MaxLines = 14;
    private const float FirstLineY = 130;
    private const float LineStep = 54;

    public readonly Panel receiptPanel;
    public readonly Text titleTxt;
    public readonly Text[] labelTxt = new Text[MaxLines];
    public readonly Text[] figureTxt = new Text[MaxLines];
    public readonly Button closeBtn;

    public ReceiptView(Node root, Vector2 canvas, string name)
    {
        var w = canvas.X - 60;
        // The height follows from the row count: 130 + 14 × 54 + 130 = 1016. Changing MaxLines
        // moves the close button too.
        receiptPanel = MakeModal(root, name, canvas, cardWidth: w, cardHeight: FirstLineY + MaxLines * LineStep + 130, out var card).Hidden();
        titleTxt = MakeText(card, name + "TitleTxt", "", Box.Centred(card, y: 60, width: w - 40, height: 56), fontSize: 36, colour: Gold);
        titleTxt.Bold = true;
        for (var i = 0; i < MaxLines; i++)
        {
            var y = FirstLineY + i * LineStep;
            // X is the box's centre. On a card 660 wide, labels span 30 to 402 and figures 402 to
            // 630, so the two columns meet without overlapping.
            labelTxt[i] = MakeText(card, $"{name}Label{i}", "", new Box(X: 30 + (w - 60) * 0.62f / 2, Y: y, Width: (w - 60) * 0.62f, Height: LineStep - 6), fontSize: 23, align: TextAlign.Left);
            labelTxt[i].BestFit = true;
            figureTxt[i] = MakeText(card, $"{name}Figure{i}", "", new Box(X: w - 30 - (w - 60) * 0.38f / 2, Y: y, Width: (w - 60) * 0.38f, Height: LineStep - 6), fontSize: 23, align: TextAlign.Right);
            figureTxt[i].BestFit = true;
        }
        closeBtn = MakeButton(card, name + "CloseBtn", "Close", new Box(X: w / 2, Y: FirstLineY + MaxLines * LineStep + 40, Width: 260, Height: 80), Green);
    }

    /// <summary>Shows the card with these lines (beyond <see cref="MaxLines"/> are left out).</summary>
    public void Show(string title, IReadOnlyList<ReceiptLine> lines)
    {
        titleTxt.Content = title;
        for (var i = 0; i < MaxLines; i++)
        {
            // Rows past the end of the list are blanked, or a longer list shown earlier would
            // leave its last lines behind.
            var line = i < lines.Count ? lines[i] : null;
            labelTxt[i].Content = line?.Label ?? "";
            figureTxt[i].Content = line?.Figure ?? "";
            var colour = line?.Kind switch
            {
                ReceiptLineKind.Heading => Gold,
                ReceiptLineKind.Muted => TextMuted,
                ReceiptLineKind.Good => Green,
                ReceiptLineKind.Bad => Red,
                _ => TextLight,
            };
            labelTxt[i].Colour = colour;
            figureTxt[i].Colour = colour;
            labelTxt[i].Bold = line?.Kind == ReceiptLineKind.Heading;
        }
        receiptPanel.SetActive(true);
    }

    public void Bind(Action close) => closeBtn.AddListener(() => close());
}
