using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Runs on the main thread each time the link to the server comes up; the account decides on signing in from its own handler.</summary>
    private void OnConnected(SocketIOEvent e)
    {
        previousTime = Context.Time.GetLocalNow().DateTime;
        log.Info("server connected");
        if (!ConnectChe)
            return;
        if (backLoadingChe)
        {
            Ui.Menu.GameModeObj.SetActive(true);
            backLoadingChe = false;
            SetLoading(false);
        }
    }
}
