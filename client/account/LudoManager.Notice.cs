using System.Collections;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Shows the short notice and starts its timer.</summary>
    public void ShowNotice(string text)
    {
        Ui.Notice.lobbyInfoTxt.Content = text;
        Ui.Notice.alreadyJoinedPanel.SetActive(true);
        alreadyJoinedPanelFunc();
    }

    /// <summary>Hides the notice after about two seconds; a second notice starts a second timer, and the first to end hides it.</summary>
    public void alreadyJoinedPanelFunc() => Context.Scheduler.Start(NoticeTimer(), this);

    private IEnumerator NoticeTimer() => HideAfter(Ui.Notice.alreadyJoinedPanel, rate: 0.5f);
}
