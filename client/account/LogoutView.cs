using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>
/// The sign-out button, placed in the settings dialog's card between the sound switch and the way back, and the
/// question it asks before the phone forgets the sign-in.
/// </summary>
public sealed class LogoutView
{
    public const string ConfirmText = "Log out on this phone?\nSigning in again will need a code sent to your number.";

    public readonly Button logoutBtn;
    public readonly Panel logoutConfirmPanel;
    public readonly Text logoutConfirmTxt;
    public readonly Button logoutCancelBtn, logoutConfirmBtn;

    public LogoutView(Panel settingPanel)
    {
        var card = settingPanel.Find("settingPanelCard") ?? settingPanel;
        logoutBtn = MakeButton(card, "logoutBtn", "LOG OUT", Box.Centred(card, y: 250, width: 260, height: 60), Red, fontSize: 26);
        // The settings dialog covers the canvas, so the question stands over it at the same size.
        var canvas = settingPanel.Size;
        logoutConfirmPanel = MakeModal(settingPanel, "logoutConfirmPanel", canvas, cardWidth: canvas.X - 120, cardHeight: 360, out var confirm).Hidden();
        logoutConfirmTxt = MakeText(confirm, "logoutConfirmTxt", ConfirmText, Box.Centred(confirm, y: 110, width: canvas.X - 180, height: 150), fontSize: 28);
        var half = (confirm.Size.X - 60) / 2;
        logoutCancelBtn = MakeButton(confirm, "logoutCancelBtn", "CANCEL", new Box(X: 20 + half / 2, Y: 280, Width: half, Height: 76), CardLight, fontSize: 26);
        logoutConfirmBtn = MakeButton(confirm, "logoutConfirmBtn", "LOG OUT", new Box(X: 40 + half * 1.5f, Y: 280, Width: half, Height: 76), Red, fontSize: 26);
    }

    public void Bind(AccountController m)
    {
        logoutBtn.AddListener(m.ClickLogOutAsk);
        logoutCancelBtn.AddListener(m.ClickLogOutCancel);
        logoutConfirmBtn.AddListener(m.ClickLogOut);
    }
}
