using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnUserConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnRoomConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnYouConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnPlayerJoinConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnStartPlayConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnStartPlay2Connected(SocketIOEvent e) => NotYetHandled(e);

    private void OnPlayedConnected(SocketIOEvent e) => NotYetHandled(e);
}
