using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Shows the deposit balance in the balance text.</summary>
    public void saveScore() => Ui.TopBar.balanceTxt.Content = MoneyFormat.Rupees(LudoValues.points);

    private void OnVerifyUserConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnCheckUserConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnUpdateCashConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnGetDepositConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnUpdated_CashConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnUpdated_ChipsConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnconnectMonogoConnected(SocketIOEvent e) => NotYetHandled(e);
}
