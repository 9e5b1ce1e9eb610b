/*
 * Builds two history screens of the same shape, the row designs their lists use, and the two
 * wallet buttons that lead to them. The constructor runs the private MakeScreen and MakeRow once
 * for each history, and both take their column positions from Columns, which keeps the headings
 * above the row texts. Bind then connects the buttons to the WalletController. The view holds no
 * rows and no page number; it only offers the content nodes, the empty-list texts and SetPaging
 * for reflecting that state.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Wallet;

/// <summary>The transaction and withdrawal history screens, ten rows a page, and the wallet dialog's buttons that open them.</summary>
public sealed class HistoryView
{
    /// <summary>
    /// The height one row takes in the list, gap included: the row panel itself is 8 shorter. The
    /// content node and the empty text are measured from it too.
    /// </summary>
    public const float RowHeight = 92;

    public readonly Panel TransactionHistoryPanel, withdrawalHistoryPanel;
    public readonly Node historyScrollContent, withdrawalContent;
    public readonly Panel historyItemPrefab, withdrawalPrefab;
    public readonly Button transactionHistoryBtn, withdrawalHistoryBtn;
    public readonly Button historyBackBtn, historyNextBtn, historyPreviousBtn, withdrawalBackBtn, withdrawalNextBtn, withdrawalPreviousBtn;

    /// <summary>Shown over a list the server had no row for.</summary>
    public readonly Text historyEmptyTxt, withdrawalEmptyTxt;

    public const string EmptyText = "Nothing here yet";

    public HistoryView(Node root, Panel walletPanel, Node templates, Vector2 canvas)
    {
        var w = canvas.X;
        // Leaves 90 at each side and 20 between the two buttons. With w = 720, half is 260, so
        // they span 90 to 350 and 370 to 630.
        var half = (w - 200) / 2;
        transactionHistoryBtn = MakeButton(walletPanel, "transactionHistoryBtn", "TRANSACTIONS", new Box(X: 90 + half / 2, Y: canvas.Y / 2 + 230, Width: half, Height: 76), CardLight, fontSize: 26);
        withdrawalHistoryBtn = MakeButton(walletPanel, "withdrawalHistoryBtn", "WITHDRAWALS", new Box(X: w - 90 - half / 2, Y: canvas.Y / 2 + 230, Width: half, Height: 76), CardLight, fontSize: 26);

        (TransactionHistoryPanel, historyScrollContent, historyBackBtn, historyPreviousBtn, historyNextBtn, historyEmptyTxt) =
            MakeScreen(root, canvas, "TransactionHistoryPanel", "Transactions", "history", ["No", "Date / time", "Method", "Game", "Amount"]);
        (withdrawalHistoryPanel, withdrawalContent, withdrawalBackBtn, withdrawalPreviousBtn, withdrawalNextBtn, withdrawalEmptyTxt) =
            MakeScreen(root, canvas, "withdrawalHistoryPanel", "Withdrawals", "withdrawal", ["No", "Date / time", "Status", "To", "Amount"]);
        // Six texts for the five headings, because date and time share a column. The strings
        // become node names, so renaming one breaks any lookup by that name.
        historyItemPrefab = MakeRow(templates, "historyItemPrefab", w, ["No", "Date", "Time", "Method", "GameName", "Amount"]);
        withdrawalPrefab = MakeRow(templates, "withdrawalPrefab", w, ["No", "Date", "Time", "Status", "Destination", "Amount"]);
    }

    /// <summary>
    /// Returns three buttons in the order back, previous, next. They have the same type, so a
    /// caller that takes them apart in another order still compiles but gets the wrong buttons.
    /// </summary>
    private static (Panel, Node, Button, Button, Button, Text) MakeScreen(Node root, Vector2 canvas, string name, string title, string prefix, string[] heads)
    {
        var w = canvas.X;
        // The class name is needed: a plain MakeScreen would mean this class's own method, which
        // hides the imported one.
        var screen = UiKit.MakeScreen(root, name, canvas, Background).Hidden();
        var back = MakeButton(screen, prefix + "BackBtn", "‹", new Box(X: 60, Y: 60, Width: 72, Height: 64), CardLight, fontSize: 40);
        MakeText(screen, prefix + "TitleTxt", title, new Box(X: w / 2, Y: 60, Width: w - 240, Height: 56), fontSize: 36, colour: Gold);
        var columns = Columns(w);
        // Columns gives five entries, so a sixth heading would run past the array.
        for (var i = 0; i < heads.Length; i++)
            MakeText(screen, $"{prefix}Head{i}", heads[i], new Box(X: columns[i].X, Y: 140, Width: columns[i].Width, Height: 40), fontSize: 22, colour: TextMuted);
        // Placed by its centre, so half the height is added to the top edge: ten rows of 92 make
        // 920, and the content spans 170 to 1090.
        var content = screen.Add(new Node(prefix + "Content", w, 10 * RowHeight)).Place(w / 2, 170 + 5 * RowHeight);
        var previous = MakeButton(screen, prefix + "PreviousBtn", "‹ PREVIOUS", new Box(X: w / 4 + 10, Y: canvas.Y - 90, Width: w / 2 - 60, Height: 76), CardLight, fontSize: 26);
        var next = MakeButton(screen, prefix + "NextBtn", "NEXT ›", new Box(X: w * 3 / 4 - 10, Y: canvas.Y - 90, Width: w / 2 - 60, Height: 76), CardLight, fontSize: 26);
        // Beside the rows, not among them: the list's content holds rows only.
        var empty = MakeText(screen, prefix + "EmptyTxt", EmptyText, new Box(X: w / 2, Y: 170 + 2 * RowHeight, Width: w - 80, Height: 60), fontSize: 28, colour: TextMuted).Hidden();
        return (screen, content, back, previous, next, empty);
    }

    /// <summary>A paging button that cannot be tapped, and looks it: the button dims itself, its label goes muted.</summary>
    public static void SetPaging(Button button, bool enabled)
    {
        button.Interactable = enabled;
        // The label is found by the button's name plus "Label"; if no such text exists, only the
        // button's state changes.
        if (button.Find<Text>(button.Name + "Label") is { } label)
            label.Colour = enabled ? TextLight : TextMuted;
    }

    // Column centres and widths across a row: number, date and time, method or status, game, amount.
    private static (float X, float Width)[] Columns(float w)
    {
        // Relative widths that add up to 680, stretched to fill the screen less 20 at each side.
        // At w = 720 the scale is 1, so the first column is 60 wide with its centre at 50 and the
        // last ends at 700.
        float[] widths = [60, 190, 170, 150, 110];
        var scale = (w - 40) / widths.Sum();
        var x = 20f;
        var columns = new (float, float)[widths.Length];
        for (var i = 0; i < widths.Length; i++)
        {
            var width = widths[i] * scale;
            columns[i] = (x + width / 2, width);
            x += width;
        }
        return columns;
    }

    /// <summary>A row design; its texts are named as the lists fill them. "" keeps a column empty.</summary>
    private static Panel MakeRow(Node templates, string name, float w, string[] texts)
    {
        // The row is 20 narrower than the screen. Columns works in screen coordinates, so each
        // text below subtracts 10 to get its place inside the row.
        var row = templates.Add(new Panel(name, w - 20, RowHeight - 8, Card) { CornerRadius = 14 });
        var columns = Columns(w);
        // Counts columns separately from i, as the texts outnumber them. "Date" leaves it alone
        // and "Time" moves it on, so "Time" must directly follow "Date" to land beneath it.
        var column = 0;
        for (var i = 0; i < texts.Length; i++)
        {
            var (x, width) = columns[column];
            if (texts[i] == "Date")
            {
                MakeText(row, "Date", "", new Box(X: x - 10, Y: 28, Width: width, Height: 34), fontSize: 22);
                continue;
            }
            if (texts[i] == "Time")
            {
                MakeText(row, "Time", "", new Box(X: x - 10, Y: 58, Width: width, Height: 30), fontSize: 20, colour: TextMuted);
                column++;
                continue;
            }
            if (texts[i] == "Destination")
                // A UPI id can be long: it shrinks to fit its column rather than run into the amount.
                MakeText(row, "Destination", "", new Box(X: x - 10, Y: row.Size.Y / 2, Width: width, Height: RowHeight - 16), fontSize: 18,
                    colour: TextMuted).BestFit = true;
            else if (texts[i].Length > 0)
                MakeText(row, texts[i], "", new Box(X: x - 10, Y: row.Size.Y / 2, Width: width, Height: RowHeight - 16), fontSize: 22,
                    colour: texts[i] == "Amount" ? Gold : null);
            column++;
        }
        // Over the whole row, shown on rows that open something (a match's receipt, a withdrawal's timeline).
        var open = row.Add(new Button("Open", row.Size.X, row.Size.Y, new Ludo.Platform.Graphics.Rgba(0, 0, 0, 0))).Place(row.Middle()).Hidden();
        // A child of the hidden button, so the mark appears only on rows where the button is
        // shown.
        MakeText(open, "OpenMark", "›", new Box(X: open.Size.X - 10, Y: open.Size.Y / 2, Width: 16, Height: 40), fontSize: 28, colour: TextMuted);
        return row;
    }

    /// <summary>
    /// Each call adds the listeners again, so call it once for a view.
    /// </summary>
    public void Bind(WalletController m)
    {
        transactionHistoryBtn.AddListener(m.clickTransactionHistory);
        withdrawalHistoryBtn.AddListener(m.clickWithdrawalHistory);
        historyBackBtn.AddListener(m.clickTransactionHistoryBack);
        historyNextBtn.AddListener(m.NextHistory);
        historyPreviousBtn.AddListener(m.PreviousHistory);
        withdrawalBackBtn.AddListener(m.clickWithdrawalHistoryBack);
        withdrawalNextBtn.AddListener(m.NextWithdrawal);
        withdrawalPreviousBtn.AddListener(m.PreviousWithdrawal);
    }
}
