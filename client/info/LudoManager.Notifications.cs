using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnGetNotificationsConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnNotificationsAlarmConnected(SocketIOEvent e) => NotYetHandled(e);
}
