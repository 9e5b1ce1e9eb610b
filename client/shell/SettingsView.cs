/*
 * Builds a hidden modal card and exposes its widgets as public fields. The constructor creates the
 * whole node tree, then Bind attaches the manager's handlers to the close button and the mute
 * toggle. The other buttons get no listener here, so they need one added through their fields.
 */
using System.Numerics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Shell;

/// <summary>The settings dialog over every screen: the sound switch, refer and earn, the information screens, support and the way back.</summary>
public sealed class SettingsView
{
    public readonly Panel settingPanel;
    public readonly Toggle muteToggle;
    public readonly Button settingsBackBtn;
    public readonly Button referEarnBtn, disclaimerBtn, tcBtn, ppBtn, gameRulesBtn, refundPolicyBtn, aboutUsBtn, whatsAppBtn, contactUsBtn;

    public SettingsView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        settingPanel = MakeModal(root, "settingPanel", canvas, cardWidth: w - 120, cardHeight: 980, out var card).Hidden();
        MakeText(card, "settingsTitle", "<b>Settings</b>", Box.Centred(card, y: 60, width: w - 200, height: 60), fontSize: 38);
        MakeText(card, "muteLabel", "Mute all sounds", new Box(X: 230, Y: 170, Width: 320, Height: 60), fontSize: 30, align: TextAlign.Left);
        muteToggle = card.Add(new Toggle("muteToggle", 100, 52)).Place(card.Size.X - 100, 170);
        // Two columns of information and support buttons.
        var column = (card.Size.X - 60) / 2;
        // Positions are centres within the card. The column width leaves 20 at both edges and 20
        // between the columns; whole-number division of the slot gives the row. On a 600-wide card
        // a column is 270, so slot 3 lands at X 445, Y 450 and ends at 580.
        Button Entry(string name, string label, int slot, Ludo.Platform.Graphics.Rgba colour) =>
            MakeButton(card, name, label, new Box(X: 20 + column / 2 + slot % 2 * (column + 20), Y: 350 + slot / 2 * 100, Width: column, Height: 76), colour, fontSize: 24);
        disclaimerBtn = Entry("disclaimerBtn", "DISCLAIMER", 0, CardLight);
        tcBtn = Entry("tcBtn", "TERMS", 1, CardLight);
        ppBtn = Entry("ppBtn", "PRIVACY", 2, CardLight);
        gameRulesBtn = Entry("gameRulesBtn", "GAME RULES", 3, CardLight);
        refundPolicyBtn = Entry("refundPolicyBtn", "REFUNDS", 4, CardLight);
        aboutUsBtn = Entry("aboutUsBtn", "ABOUT US", 5, CardLight);
        whatsAppBtn = Entry("whatsAppBtn", "WHATSAPP US", 6, Green);
        contactUsBtn = Entry("contactUsBtn", "E-MAIL US", 7, Blue);
        referEarnBtn = MakeButton(card, "referEarnBtn", "REFER & EARN", Box.Centred(card, y: 750, width: card.Size.X - 40, height: 76), Gold, fontSize: 26);
        // MakeButton draws every label in TextLight and names it after the button plus "Label";
        // this lookup fails if either name changes alone.
        referEarnBtn.FindDeep<Text>("referEarnBtnLabel")!.Colour = Background; // white would not read on gold
        settingsBackBtn = MakeButton(card, "settingsBackBtn", "CLOSE", Box.Centred(card, y: 900, width: 260, height: 76), CardLight);
    }

    public void Bind(LudoManager m)
    {
        settingsBackBtn.AddListener(m.ClickSettingsBack);
        // The toggle's new value is dropped, so the handler has to work out the mute state itself.
        muteToggle.AddListener(_ => m.ClickSoundSideSettings());
    }
}
