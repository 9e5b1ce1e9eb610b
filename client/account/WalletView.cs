/*
 * Builds the hidden wallet dialog with a large total, two labelled balance rows and two buttons.
 * The amounts start empty and nothing here refreshes them, so they must be filled before the panel
 * is shown. Bind connects the buttons to the controller, which decides what closing and adding
 * money do.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>The wallet dialog: both balances as they stood when it opened, with the wallet's actions inside its card.</summary>
public sealed class WalletView
{
    public readonly Panel walletPanel;
    public readonly Text walletCashTxt, walletwCashTxt, myBalanceTxt;
    public readonly Button walletCloseBtn, walletAddMoneyBtn;

    public WalletView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        walletPanel = MakeModal(root, "walletPanel", canvas, cardWidth: w - 100, cardHeight: 820, out var card).Hidden();
        MakeText(card, "walletTitle", "<b>My wallet</b>", Box.Centred(card, y: 60, width: w - 160, height: 60), fontSize: 38);
        myBalanceTxt = MakeText(card, "myBalanceTxt", "", Box.Centred(card, y: 145, width: w - 160, height: 70), fontSize: 56, colour: Gold);
        MakeText(card, "myBalanceLabel", "Total to play with", Box.Centred(card, y: 195, width: w - 160, height: 36), fontSize: 22, colour: TextMuted);
        // Adds a label and its amount at the same height and returns only the amount, the part
        // that changes later. Boxes are placed by their centre, so half the width is added or
        // subtracted to keep the label's left edge and the amount's right edge 60 inside the card.
        Text Row(string label, string name, float y)
        {
            MakeText(card, name + "Label", label, new Box(X: 60 + 150, Y: y, Width: 300, Height: 50), fontSize: 28, align: TextAlign.Left);
            return MakeText(card, name, "", new Box(X: card.Size.X - 60 - 110, Y: y, Width: 220, Height: 50), fontSize: 30, colour: Gold, align: TextAlign.Right);
        }
        walletCashTxt = Row("Deposit balance", "walletCashTxt", 290);
        walletwCashTxt = Row("Winnings", "walletwCashTxt", 370);
        // The two buttons sit 150 either side of the card's middle; at 260 wide each, that leaves
        // a gap of 40 between them.
        walletAddMoneyBtn = MakeButton(card, "walletAddMoneyBtn", "ADD MONEY", new Box(X: card.Size.X / 2 - 150, Y: 750, Width: 260, Height: 76), Green);
        walletCloseBtn = MakeButton(card, "walletCloseBtn", "CLOSE", new Box(X: card.Size.X / 2 + 150, Y: 750, Width: 260, Height: 76), CardLight);
    }

    public void Bind(AccountController m)
    {
        walletCloseBtn.AddListener(m.ClickWalletBtnCancel);
        walletAddMoneyBtn.AddListener(m.ClickWalletAddMoney);
    }
}
