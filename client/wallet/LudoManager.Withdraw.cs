using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnWithdrawConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnUpdateBankDetails(SocketIOEvent e) => NotYetHandled(e);
}
