/*
 * Passes six in-match socket events straight to NotYetHandled with the event unchanged; these
 * handlers read no payload and touch no match state themselves.
 */
using Ludo.Client.Net;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnMoveDiceConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnPlayerEndConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnCutDiceConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnSplitDiceConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnDiceHideConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnDiceArrangedConnected(SocketIOEvent e) => NotYetHandled(e);
}
