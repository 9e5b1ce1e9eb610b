/*
 * Builds a hidden notification banner for the top of the window, with a fixed icon and header and
 * two empty texts for sender and body. The view has no timer and no show method: its user fills
 * the texts, activates the panel and hides it again.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>A phone-style notification at the top of the window showing a text the local game server "sent".</summary>
public sealed class SmsNoticeView
{
    /// <summary>
    /// Nothing in this class reads it; the code that shows the panel has to apply it.
    /// </summary>
    public const float Seconds = 6;

    public readonly Panel smsNoticePanel;
    public readonly Text smsNoticeFromTxt, smsNoticeBodyTxt;

    public SmsNoticeView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        var ink = Rgba.Hex("#1C1B22");
        // Placed by its centre: a width of w - 40 at w / 2 leaves 20 on either side, and a height
        // of 170 at 105 spans 20 to 190.
        smsNoticePanel = root.Add(new Panel("smsNoticePanel", w - 40, 170, Rgba.Hex("#F4F2FA")) { CornerRadius = 30, BorderColour = TextMuted, BorderWidth = 2 })
            .Place(w / 2, 105).Hidden();
        // Taps go through: it is a notice, not a dialog.
        smsNoticePanel.BlocksPointer = false;
        var icon = smsNoticePanel.Add(new Panel("smsNoticeIcon", 56, 56, Green) { CornerRadius = 14 }).Place(52, 48);
        icon.Add(new Text("smsNoticeIconTxt", "SMS", 18, Rgba.White, 56, 56) { Bold = true }).Place(icon.Middle());
        MakeText(smsNoticePanel, "smsNoticeAppTxt", "Messages · now", new Box(X: 100 + 150, Y: 36, Width: 300, Height: 30), fontSize: 20, colour: Rgba.Hex("#5E5A70"), align: TextAlign.Left);
        smsNoticeFromTxt = MakeText(smsNoticePanel, "smsNoticeFromTxt", "", new Box(X: 100 + 220, Y: 66, Width: 440, Height: 34), fontSize: 24, colour: ink, align: TextAlign.Left);
        smsNoticeFromTxt.Bold = true;
        // X is the box's centre, so the left edge stays at 50 for any canvas: with w = 720 the
        // centre is 350 and the width 600, spanning 50 to 650 in a panel 680 wide.
        smsNoticeBodyTxt = MakeText(smsNoticePanel, "smsNoticeBodyTxt", "", new Box(X: (w - 40) / 2 + 10, Y: 124, Width: w - 120, Height: 70), fontSize: 24, colour: ink, align: TextAlign.Left);
    }
}
