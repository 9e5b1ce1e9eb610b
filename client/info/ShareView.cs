/*
 * Builds three hidden panels under the root node and exposes their texts and buttons as fields.
 * The constructor only lays them out; Bind then connects each button to InfoController, so a press
 * does nothing until Bind has run. The referral code and the sheet's text start blank, so code
 * outside the view has to set them before showing their panels.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Info;

/// <summary>The refer-and-earn panel (the player's code, to copy or send with the invitation), the "copied" notice and the desktop share sheet, which shows a text and copies it.</summary>
public sealed class ShareView
{
    public readonly Panel referEarnPanel, copiedPanel, shareSheetPanel;
    public readonly Text referCopyTxt, shareSheetTxt;
    public readonly Button referCopyBtn, referShareBtn, referWhatsAppBtn, referBackBtn, shareCopyBtn, shareCloseBtn;

    public ShareView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        referEarnPanel = MakeModal(root, "referEarnPanel", canvas, cardWidth: w - 100, cardHeight: 600, out var refer).Hidden();
        MakeText(refer, "referTitle", "<b>Refer and earn</b>", Box.Centred(refer, y: 60, width: w - 160, height: 60), fontSize: 36, colour: Gold);
        MakeText(refer, "referHint", "Your referral code", Box.Centred(refer, y: 140, width: w - 160, height: 40), fontSize: 26, colour: TextMuted);
        referCopyTxt = MakeText(refer, "referCopyTxt", "", Box.Centred(refer, y: 210, width: w - 200, height: 70), fontSize: 40);
        referCopyBtn = MakeButton(refer, "referCopyBtn", "Copy", Box.Centred(refer, y: 310, width: 260, height: 76), CardLight);
        referShareBtn = MakeButton(refer, "referShareBtn", "Invite friends", Box.Centred(refer, y: 400, width: 360, height: 76), Green);
        referWhatsAppBtn = MakeButton(refer, "referWhatsAppBtn", "Invite on WhatsApp", Box.Centred(refer, y: 496, width: 360, height: 76), Green, fontSize: 26);
        // A box is placed by its centre: 64 wide at 50 from the right edge, the button spans 18 to
        // 82 units in from that edge, and the same from the top.
        referBackBtn = MakeButton(refer, "referBackBtn", "✕", new Box(X: refer.Size.X - 50, Y: 50, Width: 64, Height: 64), CardLight);

        shareSheetPanel = MakeModal(root, "shareSheetPanel", canvas, cardWidth: w - 100, cardHeight: 420, out var sheet).Hidden();
        MakeText(sheet, "shareSheetTitle", "<b>Share</b>", Box.Centred(sheet, y: 56, width: w - 160, height: 56), fontSize: 34, colour: Gold);
        shareSheetTxt = MakeText(sheet, "shareSheetTxt", "", Box.Centred(sheet, y: 170, width: w - 180, height: 150), fontSize: 26);
        // The two buttons sit 140 either side of the card's middle; at 240 wide each that leaves
        // 40 between them, so widening one means moving both.
        shareCopyBtn = MakeButton(sheet, "shareCopyBtn", "Copy text", new Box(X: sheet.Size.X / 2 - 140, Y: 340, Width: 240, Height: 76), Green);
        shareCloseBtn = MakeButton(sheet, "shareCloseBtn", "Close", new Box(X: sheet.Size.X / 2 + 140, Y: 340, Width: 240, Height: 76), CardLight);

        // Near the bottom edge, below the buttons of every panel that copies (the result panel's end above it).
        copiedPanel = root.Add(new Panel("copiedPanel", 260, 70, Card) { CornerRadius = 35, BorderColour = Green, BorderWidth = 3 })
            .Place(w / 2, canvas.Y - 70).Hidden();
        // The notice lies over whatever panel is open, so it must not take the clicks meant for
        // what is under it.
        copiedPanel.BlocksPointer = false;
        MakeText(copiedPanel, "copiedTxt", "Copied", new Box(X: 130, Y: 35, Width: 240, Height: 50), fontSize: 28);
    }

    /// <summary>
    /// Call it once: it adds listeners and removes none, so a second call would add the same
    /// handlers again.
    /// </summary>
    public void Bind(InfoController m)
    {
        referCopyBtn.AddListener(m.CopyClick);
        referShareBtn.AddListener(m.ShareReferAndEarn);
        referWhatsAppBtn.AddListener(m.ShareReferToWhatsApp);
        referBackBtn.AddListener(m.ClickReferEarnBack);
        shareCopyBtn.AddListener(m.ShareSheetCopy);
        shareCloseBtn.AddListener(m.ShareSheetClose);
    }
}
