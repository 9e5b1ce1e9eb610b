using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void callGetDocuments(SocketIOEvent e) => NotYetHandled(e);

    private void OnAlreadyJoinedConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnNoOtherPlayerConnected(SocketIOEvent e) => NotYetHandled(e);
}
