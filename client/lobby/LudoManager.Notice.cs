using System.Collections;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Shows the short info notice with <paramref name="message"/>; it hides itself after about two seconds.</summary>
    public void ShowLobbyInfo(string message)
    {
        Ui.Lobby.lobbyInfoTxt.Content = message;
        Ui.Lobby.alreadyJoinedPanel.SetActive(true);
        Context.Scheduler.Start(alreadyJoinedPanelFunc(), this);
    }

    /// <summary>The notice timer: a second notice starts a second timer, and the first to finish hides the panel.</summary>
    private IEnumerator alreadyJoinedPanelFunc() => HideAfter(Ui.Lobby.alreadyJoinedPanel, rate: 0.5f);

    /// <summary>Hides <paramref name="panel"/> on the first frame on which a counter growing by <paramref name="rate"/> times the frame time reaches 1.</summary>
    private IEnumerator HideAfter(Ludo.Platform.Scene.Node panel, float rate)
    {
        var t = 0f;
        while (t < 1f)
        {
            yield return null;
            t += rate * Context.Clock.DeltaTime;
        }
        panel.SetActive(false);
    }
}
