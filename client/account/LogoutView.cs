using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Account;

/// <summary>The sign-out button, placed in the settings dialog's card between the sound switch and the way back.</summary>
public sealed class LogoutView
{
    public readonly Button logoutBtn;

    public LogoutView(Panel settingPanel)
    {
        var card = settingPanel.Find("settingPanelCard") ?? settingPanel;
        logoutBtn = MakeButton(card, "logoutBtn", "LOG OUT", Box.Centred(card, y: 250, width: 260, height: 60), Red, fontSize: 26);
    }

    public void Bind(AccountController m) => logoutBtn.AddListener(m.ClickLogOut);
}
