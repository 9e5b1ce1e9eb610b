using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnCLICKConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnCLICKOUTConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnDiceInitConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnSelectDiceEndConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OntTimerConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnNextPlayerConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnReButtonEnableConnected(SocketIOEvent e) => NotYetHandled(e);
}
