using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Runs on the main thread each time the link to the server comes up; the account decides on signing in from its own handler.</summary>
    private void OnConnected(SocketIOEvent e)
    {
        previousTime = Context.Time.GetLocalNow().DateTime;
        log.Info("server connected");
        // A heartbeat at once on every new session (one owed from the outage included), the next two seconds on.
        linkUp = true;
        SendHeartbeat();
        nextHeartbeat = Context.Time.GetUtcNow() + HeartbeatInterval;
        if (!ConnectChe)
            return;
        if (backLoadingChe)
        {
            Ui.Menu.GameModeObj.SetActive(true);
            backLoadingChe = false;
            SetLoading(false);
        }
    }

    /// <summary>The session ended: heartbeats wait for the next one.</summary>
    private void OnDisconnected(SocketIOEvent e) => linkUp = false;
}
