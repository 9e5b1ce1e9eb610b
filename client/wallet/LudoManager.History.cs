using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnGetWithdrawalsConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnGetHistoryConnected(SocketIOEvent e) => NotYetHandled(e);
}
