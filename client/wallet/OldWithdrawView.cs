/*
 * Builds a hidden modal card with a balance, two amount rows, a status line and a close button,
 * and in Bind connects its three buttons to the controller. The constructor attaches no handlers,
 * so the buttons do nothing until Bind has run. LudoManager reads and writes the fields and texts
 * directly.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Wallet;

/// <summary>
/// The controller's older withdraw panel, one amount field for UPI and one for Paytm. The withdrawal screen has taken
/// its place; it is kept because the answers still write its status line and figures.
/// </summary>
public sealed class OldWithdrawView
{
    public readonly Panel withdrawPanel;
    public readonly Text availableCashTxt, withDrawStatusTxt;
    public readonly InputField withdrawField, withdrawPaytmField;
    public readonly Button UpiBtn, PaytmBtn, withDrawBackBtn;

    public OldWithdrawView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        // The controls go on the card, so their positions count from its corner and not from the
        // canvas.
        withdrawPanel = MakeModal(root, "withdrawPanel", canvas, cardWidth: w - 100, cardHeight: 640, out var card).Hidden();
        availableCashTxt = MakeText(card, "availableCashTxt", "", Box.Centred(card, y: 70, width: w - 160, height: 60), fontSize: 44, colour: Gold);
        // On a canvas 720 wide the card is 620: the input spans 30 to 450 and its button 470 to
        // 590, leaving 30 at each edge.
        withdrawField = card.Add(new InputField("withdrawField", w - 300, 72) { ContentType = ContentType.IntegerNumber, Placeholder = "Amount to UPI" }).Place(card.Middle().X - 70, 180);
        UpiBtn = MakeButton(card, "UpiBtn", "UPI", new Box(X: card.Size.X - 90, Y: 180, Width: 120, Height: 72), Green);
        withdrawPaytmField = card.Add(new InputField("withdrawPaytmField", w - 300, 72) { ContentType = ContentType.IntegerNumber, Placeholder = "Amount to Paytm" }).Place(card.Middle().X - 70, 290);
        PaytmBtn = MakeButton(card, "PaytmBtn", "PAYTM", new Box(X: card.Size.X - 90, Y: 290, Width: 120, Height: 72), Blue);
        withDrawStatusTxt = MakeText(card, "withDrawStatusTxt", "", Box.Centred(card, y: 400, width: w - 160, height: 90), fontSize: 26, colour: Red);
        withDrawBackBtn = MakeButton(card, "withDrawBackBtn", "CLOSE", Box.Centred(card, y: 560, width: 260, height: 76), CardLight);
    }

    public void Bind(WalletController m)
    {
        // The name decides which field and payout detail LudoManager.ClickWithDrawSubmit checks,
        // so renaming a button here without changing its cases there makes the press do nothing.
        UpiBtn.AddListener(() => m.ClickWithDrawSubmit(UpiBtn.Name));
        PaytmBtn.AddListener(() => m.ClickWithDrawSubmit(PaytmBtn.Name));
        withDrawBackBtn.AddListener(m.ClickWithDrawBack);
    }
}
