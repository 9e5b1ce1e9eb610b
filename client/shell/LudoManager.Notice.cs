using System.Collections;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager : INotices
{
    /// <summary>Shows the short notice and starts its timer.</summary>
    public void ShowNotice(string text)
    {
        ServerText.Show(Ui.Notice.lobbyInfoTxt, text);
        Ui.Notice.alreadyJoinedPanel.SetActive(true);
        alreadyJoinedPanelFunc();
    }

    /// <summary>Hides the notice after about two seconds; a second notice starts a second timer, and the first to end hides it.</summary>
    public void alreadyJoinedPanelFunc() => Context.Scheduler.Start(NoticeTimer(), this);

    private IEnumerator NoticeTimer()
    {
        // Hidden on the first frame on which a counter growing by half the frame time reaches 1.
        var t = 0f;
        while (t < 1f)
        {
            yield return null;
            t += 0.5f * Context.Clock.DeltaTime;
        }
        Ui.Notice.alreadyJoinedPanel.SetActive(false);
    }
}
