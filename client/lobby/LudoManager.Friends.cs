using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnRoomNotAvailableConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnConfirmFiendRoom(SocketIOEvent e) => NotYetHandled(e);
}
