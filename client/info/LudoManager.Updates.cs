/*
 * Passes app-update and maintenance events straight on to NotYetHandled.
 */
using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnReceiveAppUpdates(SocketIOEvent e) => NotYetHandled(e);

    private void OnReceiveMaintanence(SocketIOEvent e) => NotYetHandled(e);
}
