using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>The server's answer to the heartbeat: the link is alive now.</summary>
    private void OnContinueSocketsConnected(SocketIOEvent e) => previousTime = Context.Time.GetLocalNow().DateTime;

    /// <summary>Server-sent settings: the commission figure sent with the match requests.</summary>
    private void OnSettingsConnected(SocketIOEvent e) => LudoValues.commission = EventPayload.Parse(e.data).Int("commission");

    private void OnSocketActiveConnected(SocketIOEvent e) => NotYetHandled(e);

    /// <summary>Starts polling the public check address for loss and return of the network.</summary>
    private void StartInternetCheck() => log.Debug("network check is not built yet");
}
