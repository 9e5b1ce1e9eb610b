using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnVerifyUserConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnCheckUserConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnUpdateCashConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnGetDepositConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnUpdated_CashConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnUpdated_ChipsConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnconnectMonogoConnected(SocketIOEvent e) => NotYetHandled(e);
}
