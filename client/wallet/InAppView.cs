/*
 * Builds the add-money screen, hidden at first, and keeps the parts that other code reads or
 * listens to. The amount lives in moneyInput, which starts at 100 and can be typed into. Bind
 * connects the buttons to the WalletController, which does the work behind them; nothing here
 * checks the amount or starts a payment.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Wallet;

/// <summary>The add-money screen: the amount field, its preset buttons, the way to checkout and the receipt chat.</summary>
public sealed class InAppView
{
    /// <summary>The preset amounts; each button is named after its amount.</summary>
    public static readonly string[] Presets = ["5", "10", "20", "50", "100", "500", "1000", "2000"];

    public readonly Panel inAppPanel;
    public readonly Button inAppBackBtn, addMoneyBtn, shareReceiptBtn;
    public readonly InputField moneyInput;
    public readonly Button[] presetBtns;

    public InAppView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        inAppPanel = MakeScreen(root, "inAppPanel", canvas, Background).Hidden();
        inAppBackBtn = MakeButton(inAppPanel, "inAppBackBtn", "‹", new Box(X: 60, Y: 60, Width: 72, Height: 64), CardLight, fontSize: 40);
        MakeText(inAppPanel, "inAppTitleTxt", "Add money", new Box(X: w / 2, Y: 60, Width: w - 240, Height: 56), fontSize: 36, colour: Gold);
        MakeText(inAppPanel, "inAppTxt", "Add money to your deposit balance to play.",
            Box.Centred(inAppPanel, y: 190, width: w - 120, height: 80), fontSize: 28, colour: TextMuted);
        MakeText(inAppPanel, "moneyInputLabel", "Amount (₹5 or more)", Box.Centred(inAppPanel, y: 290, width: w - 120, height: 44), fontSize: 26, align: TextAlign.Left);
        // Takes whole numbers of up to seven characters, so 9999999 is the largest amount that
        // fits.
        moneyInput = inAppPanel.Add(new InputField("moneyInput", w - 120, 90)
        {
            ContentType = ContentType.IntegerNumber,
            Placeholder = "Amount",
            FontSize = 40,
            CharacterLimit = 7,
        }).Place(w / 2, 360);
        // Screens that open this one directly (an entry the balance cannot pay) find the usual amount here too.
        moneyInput.Text = "100";
        // Four presets a row, two rows.
        var width = (w - 120 - 3 * 20) / 4;
        // Filled in the order of Presets, so both arrays share an index.
        presetBtns = new Button[Presets.Length];
        for (var i = 0; i < Presets.Length; i++)
        {
            // The remainder picks the column and the whole-number division the row. With w = 720
            // each button is 135 wide, so index 5 lands in the second column of the second row, at
            // x = 282.5 and y = 590. A ninth preset would start a row at 700 and run into the ADD
            // MONEY button.
            var x = 60 + width / 2 + (i % 4) * (width + 20);
            var y = 480 + (i / 4) * 110;
            presetBtns[i] = MakeButton(inAppPanel, Presets[i], "₹" + Presets[i], new Box(X: x, Y: y, Width: width, Height: 84), CardLight, fontSize: 28);
        }
        addMoneyBtn = MakeButton(inAppPanel, "addMoneyBtn", "ADD MONEY", Box.Centred(inAppPanel, y: 760, width: w - 160, height: 90), Green, fontSize: 34);
        MakeText(inAppPanel, "receiptTxt", "Paid but no balance? Send us the receipt.", Box.Centred(inAppPanel, y: 1040, width: w - 120, height: 44),
            fontSize: 22, colour: TextMuted);
        shareReceiptBtn = MakeButton(inAppPanel, "shareReceiptBtn", "SEND RECEIPT ON WHATSAPP", Box.Centred(inAppPanel, y: 1110, width: w - 160, height: 76),
            Card, fontSize: 24);
    }

    /// <summary>
    /// One handler serves all the presets and no amount is passed here; a button carries its amount
    /// in its name, so that name must stay the bare number.
    /// </summary>
    public void Bind(WalletController m)
    {
        inAppBackBtn.AddListener(m.ClickBackInApp);
        foreach (var preset in presetBtns)
            preset.AddListener(m.addMoneyInInput);
        addMoneyBtn.AddListener(m.addMoney);
        shareReceiptBtn.AddListener(m.shareReceipt);
    }
}
