using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Lobby;

/// <summary>The tournament lobby: the scrolling list of tables in the game-mode area and the design its rows are made from.</summary>
public sealed class LobbyView
{
    /// <summary>Rows made from the design at start-up; slot n shows the server's table n.</summary>
    public const int RowCount = 50;

    public readonly ScrollList lobbyList;
    public readonly Panel lobbyRowTemplate;

    public LobbyView(Node gameModes, Node templates, Vector2 canvas)
    {
        var area = gameModes.Size;
        lobbyList = gameModes.Add(new ScrollList("lobbyList", area.X - 40, area.Y - 60)).Place(area / 2);
        lobbyRowTemplate = templates.Add(new Panel("lobbyRow", canvas.X - 60, 150, Card) { CornerRadius = 22 });
        MakeText(lobbyRowTemplate, "tableName", "", new Box(X: 180, Y: 40, Width: 320, Height: 40), fontSize: 28, align: TextAlign.Left);
        MakeText(lobbyRowTemplate, "prizeTxt", "", new Box(X: 180, Y: 96, Width: 320, Height: 40), fontSize: 26, colour: Gold, align: TextAlign.Left);
        var row = lobbyRowTemplate.Size;
        MakeButton(lobbyRowTemplate, "joinBtn", "JOIN", new Box(X: row.X - 120, Y: row.Y / 2, Width: 180, Height: 70), Green);
    }
}
