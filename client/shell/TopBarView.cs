/*
 * Builds the bar hidden at the top of the canvas, with its balances at zero, and exposes its
 * widgets as public fields for later updates. Bind attaches only the settings handler; the avatar,
 * bell and wallet buttons get no listener here.
 */
using System.Numerics;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Shell;

/// <summary>The bar over the menu: avatar, name, both balances (the deposit one opens the wallet), notifications bell and the settings button.</summary>
public sealed class TopBarView
{
    public const float Height = 120;

    public readonly Panel topPanel;
    public readonly Button avatarBtn, notifyBtn, settingsBtn, walletBtn;
    public readonly Image avatarBtnImage, notifyBtnImage;

    /// <summary>The deposit balance with its "₹"; the winnings balance as the bare figure beside a label.</summary>
    public readonly Text playerNameTxt, playerCashTxt, playerWCashTxt;

    /// <summary>The bell without and with the unread dot, in the order the alarm blinks them.</summary>
    public readonly Sprite[] notifyIndicators;

    public TopBarView(Node root, Vector2 canvas)
    {
        var w = canvas.X;
        var mid = Height / 2;
        // Place sets a node's centre, so half the width and half the height put the bar flush with
        // the canvas top.
        topPanel = root.Add(new Panel("topPanel", w, Height, Card)).Place(w / 2, mid).Hidden();
        avatarBtn = topPanel.Add(new Button("avatarBtn", 88, 88, CardLight) { CornerRadius = 44 }).Place(64, mid);
        avatarBtnImage = MakeAvatarImage(avatarBtn, "avatarBtnImage", 80).Place(avatarBtn.Middle());
        playerNameTxt = MakeText(topPanel, "playerNameTxt", "", new Box(X: 250, Y: 40, Width: 260, Height: 40), fontSize: 28, align: TextAlign.Left);
        walletBtn = topPanel.Add(new Button("walletBtn", 170, 56, Background) { CornerRadius = 28 }).Place(225, 86);
        playerCashTxt = MakeText(walletBtn, "playerCashTxt", MoneyFormat.Rupees(0), new Box(X: 85, Y: 28, Width: 156, Height: 48), fontSize: 28, colour: Gold);
        // The left group sits at fixed positions: the wallet button spans 140 to 310 and this
        // panel 325 to 495.
        var winnings = topPanel.Add(new Panel("winningsPanel", 170, 56, Background) { CornerRadius = 28 }).Place(410, 86);
        MakeText(winnings, "winningsLabel", "WON", new Box(X: 32, Y: 28, Width: 52, Height: 40), fontSize: 18, colour: TextMuted);
        playerWCashTxt = MakeText(winnings, "playerWCashTxt", MoneyFormat.Figure(0), new Box(X: 110, Y: 28, Width: 110, Height: 48), fontSize: 28, colour: Green);
        // The right-hand buttons follow the canvas width instead. The bell's left edge is at w -
        // 176, so a canvas narrower than 671 would push it over the winnings panel.
        notifyBtn = topPanel.Add(new Button("notifyBtn", 72, 72, CardLight) { CornerRadius = 36 }).Place(w - 140, mid);
        // The order matters: the image below starts on index 0, the bell without the dot.
        notifyIndicators = [Sprite.Create(ProceduralArt.Bell(64, false)), Sprite.Create(ProceduralArt.Bell(64, true))];
        // The white tint leaves the sprite's own colours unchanged.
        notifyBtnImage = notifyBtn.Add(new Image("notifyBtnImage", 48, 48, Rgba.White, notifyIndicators[0])).Place(notifyBtn.Middle());
        settingsBtn = topPanel.Add(new Button("settingsBtn", 72, 72, CardLight) { CornerRadius = 36 }).Place(w - 56, mid);
        settingsBtn.Add(new Image("settingsBtnImage", 44, 44, Rgba.White, Sprite.Create(ProceduralArt.Gear(64)))).Place(settingsBtn.Middle());
    }

    public void Bind(LudoManager m)
    {
        settingsBtn.AddListener(m.ClickSettings);
    }
}
