/*
 * Builds the lobby's scene nodes in the constructor, with the panels hidden, and keeps them in
 * public fields that LudoManager fills and shows. The nodes hang under different parents: the
 * table list under the menu screen, the notices and prize panel under the root, and one prize line
 * under the game panel. The row design made here is cloned into the list by
 * LudoManager.PrepareLobbyRows, and ShowTable later finds the parts of each clone by name. Bind
 * connects the fixed buttons, while row buttons get their actions each time a table arrives.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Lobby;

/// <summary>
/// The tournament lobby: the list of tables with its filters, the design its rows are made from, the prize panel,
/// the waiting strip after a join, the start page and countdown, and the short info notice.
/// </summary>
public sealed class LobbyView
{
    /// <summary>Rows made from the design at start-up; slot n shows the server's table n.</summary>
    public const int RowCount = 50;

    /// <summary>Filter buttons by object name, and the lobby type each one shows.</summary>
    public static readonly IReadOnlyList<(string Name, string Label)> FilterButtons =
        [("All", "All"), ("1v1", "1v1"), ("1winner", "1 Win"), ("2winner", "2 Win"), ("3winner", "3 Win")];

    /// <summary>
    /// Child of the menu screen, so it is visible only while that screen is active as well.
    /// </summary>
    public readonly Node LobbyPanel;
    public readonly ScrollList lobbyList;
    public readonly Node scrollContent;
    public readonly Panel scrollItemPrefab;
    public readonly Button lobbyBackBtn;
    /// <summary>
    /// Same order as FilterButtons; each button's object name is the key that
    /// LobbyFilter.FromButton turns into a lobby type.
    /// </summary>
    public readonly Button[] filterBtns;
    public readonly Panel stayPanel, tournamentStartPage, startingGamePanel, priceDistriPanel;
    /// <summary>
    /// boardPrizePoolTxt belongs to the game panel, so the text set by the start notice outlives
    /// the lobby's closing.
    /// </summary>
    public readonly Text startTimerTxt, boardPrizePoolTxt;
    public readonly Text prizePlayerTxt, prizeEntryTxt, prizeFirstTxt, prizeSecondTxt, prizeThirdTxt, prizeFourTxt;
    public readonly Button prizeOkBtn;

    public LobbyView(Node root, MenuView menu, Node templates, Node gamePanel, Vector2 canvas)
    {
        var w = canvas.X;
        var area = menu.GameModeObj.Size;
        // The lobby takes the game-mode area's place under the top bar.
        LobbyPanel = menu.MenuScreenObj.Add(new Node("LobbyPanel", area.X, area.Y)).Place(menu.GameModeObj.Position).Hidden();
        lobbyBackBtn = MakeButton(LobbyPanel, "lobbyBackBtn", "‹", new Box(X: 60, Y: 40, Width: 72, Height: 64), CardLight, fontSize: 40);
        MakeText(LobbyPanel, "lobbyTitleTxt", "Tournaments", new Box(X: w / 2, Y: 40, Width: w - 240, Height: 56), fontSize: 34, colour: Gold);
        filterBtns = new Button[FilterButtons.Count];
        // Five equal columns inside margins of 20. On a canvas 720 wide the step is 136, the first
        // centre is 88 and the last 632, and each button is 124 wide.
        var step = (w - 40) / FilterButtons.Count;
        for (var i = 0; i < filterBtns.Length; i++)
            filterBtns[i] = MakeButton(LobbyPanel, FilterButtons[i].Name, FilterButtons[i].Label, new Box(X: 20 + step * (i + 0.5f), Y: 120, Width: step - 12, Height: 60), Card, fontSize: 24);
        // Must follow the loop, since it walks filterBtns. "All" is also the start value of
        // lobbyFilterStr, so the look and the state agree from the beginning.
        MarkFilter(LobbyFilter.All);
        // Position is the node's centre, so the list runs from 170, just under the filter buttons,
        // to 20 above the panel's bottom. With an area 1100 high, the height is 910 and the centre
        // 625.
        lobbyList = LobbyPanel.Add(new ScrollList("lobbyList", area.X - 40, area.Y - 190)).Place(area.X / 2, 170 + (area.Y - 190) / 2);
        scrollContent = lobbyList.Content;
        scrollItemPrefab = templates.Add(MakeRowDesign(w - 60));

        // Hangs on the root rather than on LobbyPanel, so a player who goes back to the game modes
        // still sees that a table is being waited for.
        stayPanel = root.Add(new Panel("stayPanel", w - 40, 96, Green) { CornerRadius = 24 }).Place(w / 2, canvas.Y - 70).Hidden();
        MakeText(stayPanel, "stayTxt", "You joined! Waiting for the table to start…", Box.Centred(stayPanel, y: 48, width: w - 80, height: 80), fontSize: 28);

        // Has no button of its own: ShowStartNotice opens it while the start is more than
        // StartPageAbove away and closes it at the first nearer notice.
        tournamentStartPage = MakeModal(root, "tournamentStartPage", canvas, cardWidth: w - 120, cardHeight: 360, out var startCard).Hidden();
        MakeText(startCard, "startPageTitleTxt", "Get ready!", Box.Centred(startCard, y: 100, width: w - 200, height: 70), fontSize: 44, colour: Gold);
        MakeText(startCard, "startPageTxt", "Your tournament starts in a moment.", Box.Centred(startCard, y: 210, width: w - 200, height: 100), fontSize: 30);

        startingGamePanel = MakeScreen(root, "startingGamePanel", canvas, Background).Hidden();
        var mid = startingGamePanel.Middle();
        MakeText(startingGamePanel, "startingTxt", "Match starting in", new Box(X: mid.X, Y: mid.Y - 160, Width: w - 80, Height: 60), fontSize: 36, colour: TextMuted);
        // Empty until ShowStartNotice writes the remaining count, which it does before it shows
        // the panel.
        startTimerTxt = MakeText(startingGamePanel, "startTimerTxt", "", new Box(X: mid.X, Y: mid.Y, Width: 400, Height: 200), fontSize: 160, colour: Gold);
        startTimerTxt.Bold = true;

        // The prize line of the coming match stands over the board, between the top seats.
        boardPrizePoolTxt = MakeText(gamePanel, "boardPrizePoolTxt", "", new Box(X: w / 2, Y: 150, Width: 300, Height: 90), fontSize: 28, colour: Gold);

        // One shared panel for all tables; buttonPrizePool rewrites its texts from the tapped
        // row's JSON each time it opens.
        priceDistriPanel = MakeModal(root, "priceDistriPanel", canvas, cardWidth: w - 120, cardHeight: 640, out var prizeCard).Hidden();
        var cw = w - 200;
        prizePlayerTxt = MakeText(prizeCard, "prizePlayerTxt", "", Box.Centred(prizeCard, y: 70, width: cw, height: 60), fontSize: 34, colour: Gold);
        prizeEntryTxt = MakeText(prizeCard, "prizeEntryTxt", "", Box.Centred(prizeCard, y: 140, width: cw, height: 50), fontSize: 28, colour: TextMuted);
        prizeFirstTxt = MakeText(prizeCard, "prizeFirstTxt", "", Box.Centred(prizeCard, y: 230, width: cw, height: 50), fontSize: 30, align: TextAlign.Left);
        prizeSecondTxt = MakeText(prizeCard, "prizeSecondTxt", "", Box.Centred(prizeCard, y: 300, width: cw, height: 50), fontSize: 30, align: TextAlign.Left);
        // Blanked together with the fourth line when the table has two players, so neither line
        // may hold text that such a table needs.
        prizeThirdTxt = MakeText(prizeCard, "prizeThirdTxt", "", Box.Centred(prizeCard, y: 370, width: cw, height: 50), fontSize: 30, align: TextAlign.Left);
        prizeFourTxt = MakeText(prizeCard, "prizeFourTxt", "", Box.Centred(prizeCard, y: 440, width: cw, height: 50), fontSize: 30, align: TextAlign.Left);
        prizeOkBtn = MakeButton(prizeCard, "prizeDisOK", "OK", Box.Centred(prizeCard, y: 560, width: 260, height: 80), Green);
    }

    // One table: fee and prize on the left, name, countdown and players in the middle, join and prize buttons on the right.
    private static Panel MakeRowDesign(float width)
    {
        // The names given to the parts are lookup keys: ShowTable calls Find with "EntryAmt",
        // "WinAmt", "name", "Timer", "usertxt", "play" and "prize" and uses the result without a
        // null check. Rename a part in both places.
        var row = new Panel("scrollItemPrefab", width, 170, Card) { CornerRadius = 22 };
        MakeText(row, "EntryAmt", "", new Box(X: 80, Y: 60, Width: 140, Height: 50), fontSize: 30, colour: TextLight);
        MakeText(row, "entryLabelTxt", "Entry", new Box(X: 80, Y: 110, Width: 140, Height: 36), fontSize: 22, colour: TextMuted);
        MakeText(row, "name", "", new Box(X: 300, Y: 40, Width: 280, Height: 44), fontSize: 26, align: TextAlign.Left);
        MakeText(row, "WinAmt", "", new Box(X: 300, Y: 88, Width: 280, Height: 44), fontSize: 30, colour: Gold, align: TextAlign.Left);
        MakeText(row, "Timer", "", new Box(X: 230, Y: 136, Width: 140, Height: 36), fontSize: 24, colour: new Rgba(0, 255, 0), align: TextAlign.Left);
        MakeText(row, "usertxt", "", new Box(X: 380, Y: 136, Width: 160, Height: 36), fontSize: 24, colour: TextMuted, align: TextAlign.Left);
        // Placed from the right edge, so it follows the row's width: in a row 660 wide the centre
        // is 560 and the button spans 480 to 640. No listener is added here because the action
        // depends on the table shown.
        MakeButton(row, "play", "PLAY", new Box(X: width - 100, Y: 60, Width: 160, Height: 70), Green, fontSize: 28);
        MakeButton(row, "prize", "Prizes", new Box(X: width - 100, Y: 130, Width: 160, Height: 48), CardLight, fontSize: 22);
        return row;
    }

    /// <summary>The chosen filter's button stands out from the others.</summary>
    public void MarkFilter(string filter)
    {
        // Button names and filter values differ, for example "1v1" against "1v1 Battle", so the
        // name is translated before the comparison.
        foreach (var b in filterBtns)
            b.Colour = LobbyFilter.FromButton(b.Name, current: "") == filter ? Blue : Card;
    }

    /// <summary>
    /// Meant to run once per view, as each call adds listeners to those already there.
    /// </summary>
    public void Bind(LobbyController m)
    {
        lobbyBackBtn.AddListener(m.ClickBackSelectPlayer);
        // The loop variable is new in each pass, so every listener keeps its own button.
        foreach (var b in filterBtns)
            b.AddListener(() => m.clickFilterLobby(b.Name));
        prizeOkBtn.AddListener(m.prizeDisOK);
    }
}
