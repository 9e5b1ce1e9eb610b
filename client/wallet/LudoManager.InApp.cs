using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Leaves the add-money screen for the menu and asks for the balance again, which may have changed meanwhile.</summary>
    public void ClickBackInApp()
    {
        Ui.InApp.inAppPanel.SetActive(false);
        Ui.TopBar.topPanel.SetActive(true);
        Ui.Menu.MenuScreenObj.SetActive(true);
        Ui.Menu.GameModeObj.SetActive(true);
        Emit(GameEvents.GetDeposit, new TestObject { email = LudoValues.email });
        SetLoading(true);
        soundPlay(ButtonSound);
    }
}
