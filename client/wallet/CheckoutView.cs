/*
 * Builds the checkout screen's node tree in the constructor and hands out its parts as read-only
 * fields. Everything hangs under checkoutObj, which starts hidden, so showing that one node brings
 * up the panel with its order card. The value texts start empty and no button gets a listener
 * here; both are left to the code that holds the view.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Wallet;

/// <summary>The checkout screen: the order with its GST line, the way to the payment page and its busy overlay.</summary>
public sealed class CheckoutView
{
    public readonly Node checkoutObj;
    /// <summary>
    /// Siblings under checkoutObj: the busy overlay is hidden on its own, so it can come and go
    /// while the order stays in place.
    /// </summary>
    public readonly Panel checkoutPanel, loadingPanel;
    public readonly Text nameT, mobileT, order_idT, rechargeCreditsT, gstT, totalAmountT, statusT;
    public readonly Button checkoutBtn, checkoutBackBtn;

    public CheckoutView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        checkoutObj = MakeLayer(root, "checkoutObj", canvas).Hidden();
        checkoutPanel = MakeScreen(checkoutObj, "checkoutPanel", canvas, Background);
        checkoutBackBtn = MakeButton(checkoutPanel, "checkoutBackBtn", "‹", new Box(X: 60, Y: 60, Width: 72, Height: 64), CardLight, fontSize: 40);
        MakeText(checkoutPanel, "checkoutTitleTxt", "Checkout", new Box(X: w / 2, Y: 60, Width: w - 240, Height: 56), fontSize: 36, colour: Gold);
        var card = checkoutPanel.Add(new Panel("checkoutCard", w - 80, 640, Card) { CornerRadius = 28, BorderColour = CardLight, BorderWidth = 3 })
            .Place(w / 2, 500);
        // Only the value text is returned, since the label is fixed. Boxes are placed by their
        // centre: 40 + 130 with width 260 starts the label 40 in from the card's left edge, and
        // the value ends 40 short of its right edge.
        Text Row(string label, string name, float y, float size = 28, Ludo.Platform.Graphics.Rgba? colour = null)
        {
            MakeText(card, name + "Label", label, new Box(X: 40 + 130, Y: y, Width: 260, Height: 50), fontSize: 26, colour: TextMuted, align: TextAlign.Left);
            return MakeText(card, name, "", new Box(X: card.Size.X - 40 - 180, Y: y, Width: 360, Height: 50), fontSize: size, colour: colour, align: TextAlign.Right);
        }
        nameT = Row("Name", "nameT", 70);
        mobileT = Row("Mobile", "mobileT", 150);
        order_idT = Row("Order id", "order_idT", 230, size: 22);
        rechargeCreditsT = Row("Recharge", "rechargeCreditsT", 330, colour: Gold);
        // The rate is plain label text and no tax is worked out here, so a changed rate needs this
        // string changed too.
        gstT = Row("GST (28%)", "gstT", 410);
        totalAmountT = Row("To pay", "totalAmountT", 510, size: 36, colour: Gold);
        MakeText(card, "checkoutRuleTxt", "GST is borne by us: you pay the recharge amount.", Box.Centred(card, y: 590, width: card.Size.X - 60, height: 40),
            fontSize: 20, colour: TextMuted);
        statusT = MakeText(checkoutPanel, "statusT", "", Box.Centred(checkoutPanel, y: 880, width: w - 80, height: 60), fontSize: 28, colour: Red);
        checkoutBtn = MakeButton(checkoutPanel, "checkoutBtn", "PROCEED TO PAY", Box.Centred(checkoutPanel, y: 990, width: w - 160, height: 90), Green, fontSize: 32);
        loadingPanel = MakeScreen(checkoutObj, "loadingPanel", canvas, Scrim).Hidden();
        MakeText(loadingPanel, "loadingTxt", "Creating your order…", Box.Centred(loadingPanel, y: canvas.Y / 2 + 120, width: w - 120, height: 60), fontSize: 30);
    }
}
