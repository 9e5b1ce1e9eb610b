using System.Collections;
using System.Globalization;
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Slots hidden before a filtered list comes in, and by a short list's closing event.</summary>
    public const int FirstPageSlots = 15;

    /// <summary>A "starting" notice further away than this shows only the start page.</summary>
    public const int StartPageAbove = 8;

    public static readonly Rgba TimerOpen = new(0, 255, 0);
    public static readonly Rgba TimerClosed = new(255, 0, 0);

    public string lobbyFilterStr = LobbyFilter.All;

    /// <summary>The lobby keeps asking for the list; set when it opens, cleared only when the joined table starts.</summary>
    public bool lobbyScreenChe;

    /// <summary>Slot of the table the player joined, as last reported.</summary>
    public int joinedId;

    /// <summary>Progress of the running lobby refresh; 0 when none runs.</summary>
    public float reconnectTimeLimit;

    /// <summary>The lobby's table rows, made once at start-up; slot n shows the server's table n.</summary>
    public Node[] lobbyTableObj = [];

    /// <summary>Makes the hidden pool of table rows from the row design.</summary>
    private void PrepareLobbyRows()
    {
        var lobby = Ui.Lobby;
        lobbyTableObj = new Node[LobbyView.RowCount];
        for (var i = 0; i < lobbyTableObj.Length; i++)
        {
            var row = lobby.scrollItemPrefab.Clone(lobby.scrollContent);
            row.Name = $"LobbyRow{i}";
            row.SetActive(false);
            lobbyTableObj[i] = row;
        }
    }

    /// <summary>The button that opens online play.</summary>
    public void OnlinePlayer()
    {
        Ui.Menu.GameModeObj.SetActive(false);
        Ui.Lobby.LobbyPanel.SetActive(true);
        Ui.Result.GameOverPanel.SetActive(false);
        ClickNormalTables();
        soundPlay(ButtonSound);
        Session.roulette.enterRouletteChe = false;
    }

    public void ClickNormalTables()
    {
        Emit(GameEvents.GetDocuments, new TestObject());
        SetLoading(true);
        lobbyScreenChe = true;
    }

    /// <summary>A filter button, by its object name: the first page is cleared so that only matching tables come back.</summary>
    public void clickFilterLobby(string buttonName)
    {
        lobbyFilterStr = LobbyFilter.FromButton(buttonName, lobbyFilterStr);
        Ui.Lobby.MarkFilter(lobbyFilterStr);
        HideSlots(0);
        Emit(GameEvents.GetDocuments, new TestObject());
    }

    /// <summary>Back to the game modes; the refresh goes on so that the joined table's start still arrives.</summary>
    public void ClickBackSelectPlayer()
    {
        Ui.Menu.GameModeObj.SetActive(true);
        Ui.Lobby.LobbyPanel.SetActive(false);
        Ui.TopBar.topPanel.SetActive(true);
        soundPlay(ButtonSound);
    }

    public void prizeDisOK() => Ui.Lobby.priceDistriPanel.SetActive(false);

    /// <summary>One table of the list, the start notice of the joined table, or the list's closing event.</summary>
    private void callGetDocuments(SocketIOEvent e)
    {
        var table = EventPayload.Parse(e.data);
        var running = table.Text("running");
        if (running == "starting")
            ShowStartNotice(table);
        else if (table.Text("status") == "yes")
            ShowTable(table, e.data ?? "");
        if (table.Text("status") != "complete")
            return;
        var count = table.Int("tCount");
        if (count < FirstPageSlots)
            HideSlots(Math.Max(0, count));
        Context.Scheduler.Start(reconnectTournamentsFunc(), this);
        SetLoading(false);
    }

    private void ShowTable(EventPayload table, string json)
    {
        var slot = table.Int("tCount");
        if (slot < 0 || slot >= lobbyTableObj.Length || !LobbyFilter.Shows(lobbyFilterStr, table.Text("lobbytype")))
            return;
        var row = lobbyTableObj[slot];
        row.SetActive(true);
        var entryAmt = row.Find<Text>("EntryAmt")!;
        var timer = row.Find<Text>("Timer")!;
        var entry = table.Text("entry");
        entryAmt.Content = table.Float("entry") != 0 ? MoneyFormat.Rupee + entry : "FREE";
        if (table.Text("chJoined") == "yes")
        {
            entryAmt.Content = "Joined";
            joinedId = slot;
        }
        // The pool's figure as sent, without the quotes a JSON string brings.
        row.Find<Text>("WinAmt")!.Content = MoneyFormat.Rupee + table.Text("pricePool");
        row.Find<Text>("name")!.Content = table.Text("name");
        timer.Content = table.Text("cMinutes");
        var players = table.Text("bot") == "Yes" ? table.Text("totalPlayers") : table.Text("realTotalPlayers");
        row.Find<Text>("usertxt")!.Content = players + " Joined";

        var id = table.Text("tournamentID");
        var running = table.Text("running");
        var mayJoin = table.Text("chJoined2");
        var fee = table.Int("entry");
        var play = row.Find<Button>("play")!;
        play.RemoveAllListeners();
        play.AddListener(() => buttonCallBack(id, running, mayJoin, fee));
        var prize = row.Find<Button>("prize")!;
        prize.RemoveAllListeners();
        prize.AddListener(() => buttonPrizePool(json));

        if (running == "reconnect")
        {
            entryAmt.Content = "Close";
            timer.Content = "00:00";
            timer.Colour = TimerClosed;
            if (slot == joinedId)
                Ui.Lobby.stayPanel.SetActive(false);
        }
        else
        {
            timer.Colour = TimerOpen;
        }
    }

    private void ShowStartNotice(EventPayload notice)
    {
        var lobby = Ui.Lobby;
        var left = notice.Int("cMinutes2");
        if (left > StartPageAbove)
        {
            lobby.tournamentStartPage.SetActive(true);
            return;
        }
        lobby.boardPrizePoolTxt.Content = notice.Text("name") == "4 PLAYER 2 WINNER"
            ? "1st: ₹" + notice.Text("firstprize") + "\n2nd: ₹" + notice.Text("secondprize")
            : "1st: ₹" + notice.Text("pricePool");
        lobby.tournamentStartPage.SetActive(false);
        lobby.startTimerTxt.Content = left.ToString(CultureInfo.InvariantCulture);
        lobby.startingGamePanel.SetActive(true);
        Ui.TopBar.topPanel.SetActive(false);
        if (left > 1)
            return;
        // The server seats the player next; nothing of the lobby may stay over the match.
        lobbyScreenChe = false;
        lobby.LobbyPanel.SetActive(false);
        Ui.Menu.MenuScreenObj.SetActive(false);
        Ui.Search.searchPanel.SetActive(false);
        lobby.startingGamePanel.SetActive(false);
        lobby.stayPanel.SetActive(false);
    }

    private void HideSlots(int from)
    {
        for (var i = from; i < FirstPageSlots && i < lobbyTableObj.Length; i++)
            lobbyTableObj[i].SetActive(false);
    }

    /// <summary>Asks for the list again a quarter of a second after a complete one, while the lobby is refreshing.</summary>
    private IEnumerator reconnectTournamentsFunc()
    {
        if (reconnectTimeLimit != 0 || !lobbyScreenChe)
            yield break;
        // The counter moves before the first wait, so a second list in the same frame finds this refresh running.
        var t = 0f;
        while (true)
        {
            t += 4f * Context.Clock.DeltaTime;
            reconnectTimeLimit = t;
            if (t >= 1f)
                break;
            yield return null;
        }
        reconnectTimeLimit = 0;
        Emit(GameEvents.GetDocuments, new TestObject());
    }

    /// <summary>The "play" action of a table row.</summary>
    public void buttonCallBack(string tournamentID, string running, string chJoined2, int entry)
    {
        if (running != "running" || chJoined2 != "no")
            return;
        if (Session.points < entry * 100L)
        {
            Ui.InApp.inAppPanel.SetActive(true);
            Ui.TopBar.topPanel.SetActive(false);
            Ui.Lobby.LobbyPanel.SetActive(false);
            return;
        }
        Emit(GameEvents.AddUserTournaments, new TestObject
        {
            tournamentID = tournamentID,
            email = Session.email,
            name = Session.name,
            points = MoneyFormat.Figure(Session.points),
            played = Session.played.ToString(CultureInfo.InvariantCulture),
            avatarStr = Prefs.GetString(StoredKeys.AvatarTex),
        });
        Ui.Lobby.stayPanel.SetActive(true);
    }

    /// <summary>The "prize" action of a table row: the prize distribution of that table.</summary>
    public void buttonPrizePool(string json)
    {
        var table = EventPayload.Parse(json);
        var lobby = Ui.Lobby;
        lobby.priceDistriPanel.SetActive(true);
        lobby.prizePlayerTxt.Content = table.Text("name");
        lobby.prizeEntryTxt.Content = "Entry Fee ₹" + table.Text("entry");
        lobby.prizeFirstTxt.Content = "Rank 1   ₹" + table.Text("firstprize");
        lobby.prizeSecondTxt.Content = "Rank 2   ₹" + table.Text("secondprize");
        lobby.prizeThirdTxt.Content = "Rank 3   ₹" + table.Text("thirdprize");
        lobby.prizeFourTxt.Content = "Rank 4   ₹0";
        if (table.Int("players") != 2)
            return;
        lobby.prizeThirdTxt.Content = "";
        lobby.prizeFourTxt.Content = "";
    }

    private void OnAlreadyJoinedConnected(SocketIOEvent e) => ShowNotice("Already you joined!  Only one tournament allowed at a time.");

    /// <summary>The joined table started without opponents and the fee went back: the player is waiting no more.</summary>
    private void OnNoOtherPlayerConnected(SocketIOEvent e)
    {
        Ui.Lobby.stayPanel.SetActive(false);
        ShowNotice("No Opponent Players");
    }
}
