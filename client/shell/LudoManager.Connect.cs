using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Runs on the main thread each time the link to the server comes up.</summary>
    private void OnConnected(SocketIOEvent e)
    {
        previousTime = Context.Time.GetLocalNow().DateTime;
        log.Info("server connected");
        if (!ConnectChe)
            return;
        if (Prefs.GetString(StoredKeys.Sign) != "true")
        {
            Ui.Login.loginScreen.SetActive(true);
            SetLoading(false);
        }
        else if (Prefs.GetString(StoredKeys.Username) is { Length: > 0 } username)
        {
            // Enough of the number for support to find a stuck sign-in, never the whole of it.
            log.Info("signing in again as " + LogText.Masked(username));
            Ui.Login.phoneNumber.Text = username;
            callRegister();
        }
        else
        {
            SetLoading(false);
        }
        if (backLoadingChe)
        {
            Ui.Menu.GameModeObj.SetActive(true);
            backLoadingChe = false;
            SetLoading(false);
        }
    }
}
