using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Fills the turn timer ring: 200 is full.</summary>
    public void barChange(float healthValue) => Ui.Board._bar.FillAmount = healthValue / 100f * 180f / 360f;

    private void OnCLICKConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnCLICKOUTConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnDiceInitConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnSelectDiceEndConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OntTimerConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnNextPlayerConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnReButtonEnableConnected(SocketIOEvent e) => NotYetHandled(e);
}
