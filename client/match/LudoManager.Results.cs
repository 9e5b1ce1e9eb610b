using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnGameOverConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnGameOverDetailConnected(SocketIOEvent e) => NotYetHandled(e);
}
