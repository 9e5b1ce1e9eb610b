using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Platform.Scene;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    public string lobbyFilterStr = "All";

    /// <summary>The lobby's table rows, made once at start-up; slot n shows the server's table n.</summary>
    public Node[] lobbyTableObj = [];

    /// <summary>Makes the hidden pool of table rows from the row design.</summary>
    private void PrepareLobbyRows()
    {
        var lobby = Ui.Lobby;
        lobbyTableObj = new Node[LobbyView.RowCount];
        for (var i = 0; i < lobbyTableObj.Length; i++)
        {
            var row = lobby.lobbyRowTemplate.Clone(lobby.lobbyList.Content);
            row.Name = $"LobbyRow{i}";
            row.SetActive(false);
            lobbyTableObj[i] = row;
        }
    }

    private void callGetDocuments(SocketIOEvent e) => NotYetHandled(e);

    private void OnAlreadyJoinedConnected(SocketIOEvent e) => NotYetHandled(e);

    private void OnNoOtherPlayerConnected(SocketIOEvent e) => NotYetHandled(e);
}
