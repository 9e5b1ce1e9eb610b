/*
 * Builds the banner, the update prompt and the maintenance screen as hidden modals under the root,
 * and a purchase message under the game-modes node. Texts that vary start blank and are public, so
 * that other code can fill them and switch the panels on. Bind wires the buttons afterwards: the
 * update button goes to InfoController, while the two dismiss buttons are handled here by hiding
 * their own panel.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Info;

/// <summary>What the server announces on connection: a new version, maintenance, the banner and the purchase message.</summary>
public sealed class UpdatesView
{
    public readonly Panel appUpdatePanel, appMaintenecePanel, bannerPanel;
    public readonly Text appMainteneceText, purchaseMessageT, appUpdateNotesT;
    public readonly Image bannerImage;
    public readonly Button updateBtn, updateLaterBtn, bannerCloseBtn;

    public UpdatesView(Node root, Node gameModes, Vector2 canvas)
    {
        var w = canvas.X;
        // Under the game modes, where a player choosing a game reads it.
        purchaseMessageT = MakeText(gameModes, "purchaseMessageT", "", Box.Centred(gameModes, y: 820, width: w - 80, height: 90), fontSize: 26, colour: Gold);

        bannerPanel = MakeModal(root, "bannerPanel", canvas, cardWidth: w - 40, cardHeight: 420, out var bannerCard).Hidden();
        // The height follows the width at 12:5, so on a 720-wide canvas the image is 640 by about
        // 267 and ends near 313, above the button's top at 325. The button's place is fixed, so a
        // canvas wider than 776 would bring the image down onto it.
        bannerImage = bannerCard.Add(new Image("bannerImage", w - 80, (w - 80) * 5 / 12, Rgba.White)).Place(bannerCard.Middle().X, 180);
        bannerCloseBtn = MakeButton(bannerCard, "bannerCloseBtn", "CLOSE", Box.Centred(bannerCard, y: 360, width: 240, height: 70), CardLight);

        appUpdatePanel = MakeModal(root, "appUpdatePanel", canvas, cardWidth: w - 80, cardHeight: 660, out var updateCard).Hidden();
        MakeText(updateCard, "appUpdateTitle", "<b>Update available</b>", Box.Centred(updateCard, y: 70, width: w - 160, height: 60), fontSize: 38, colour: Gold);
        MakeText(updateCard, "appUpdateText", "A new version of the game is ready. Update now to keep playing with the latest tables, fixes and safety checks.",
            Box.Centred(updateCard, y: 210, width: w - 160, height: 180), fontSize: 28);
        // The notes have their own space, from 310 to 430, between the fixed text and the button;
        // left blank, they move nothing else on the card.
        appUpdateNotesT = MakeText(updateCard, "appUpdateNotesT", "", Box.Centred(updateCard, y: 370, width: w - 160, height: 120), fontSize: 24, colour: TextMuted);
        updateBtn = MakeButton(updateCard, "updateBtn", "UPDATE NOW", Box.Centred(updateCard, y: 500, width: w - 200, height: 84), Green, fontSize: 32);
        updateLaterBtn = MakeButton(updateCard, "updateLaterBtn", "LATER", Box.Centred(updateCard, y: 600, width: 220, height: 64), CardLight, fontSize: 26);

        // No way out: the server lifts maintenance, not the player.
        appMaintenecePanel = MakeModal(root, "appMaintenecePanel", canvas, cardWidth: w - 80, cardHeight: 460, out var maintenanceCard).Hidden();
        MakeText(maintenanceCard, "appMaintenanceTitle", "<b>Under maintenance</b>", Box.Centred(maintenanceCard, y: 70, width: w - 160, height: 60), fontSize: 38, colour: Gold);
        appMainteneceText = MakeText(maintenanceCard, "appMainteneceText", "", Box.Centred(maintenanceCard, y: 230, width: w - 160, height: 220), fontSize: 30);
        MakeText(maintenanceCard, "appMaintenanceNote", "Your balance is safe. Please come back soon.", Box.Centred(maintenanceCard, y: 400, width: w - 160, height: 50), fontSize: 24, colour: TextMuted);
    }

    public void Bind(InfoController m)
    {
        updateBtn.AddListener(m.ClickUpdate);
        // Hides the prompt and records nothing, so the panel can be shown again later; the
        // controller is not told of the choice.
        updateLaterBtn.AddListener(() => appUpdatePanel.SetActive(false));
        bannerCloseBtn.AddListener(() => bannerPanel.SetActive(false));
    }
}
