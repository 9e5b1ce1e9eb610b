using System.Collections;
using System.Globalization;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Hosting;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Lobby;

/// <summary>
/// The tournament lobby and the friend rooms: the table list with its filters and refresh, joining a table and its
/// start countdown, creating and joining a room with friends and passing its id on.
/// </summary>
public sealed class LobbyController(IShell shell, LobbyView lobbyView, FriendsView friendsView) : Behaviour
{
    /// <summary>Slots hidden before a filtered list comes in, and by a short list's closing event.</summary>
    public const int FirstPageSlots = 15;

    /// <summary>A "starting" notice further away than this shows only the start page.</summary>
    public const int StartPageAbove = 8;

    public static readonly Rgba TimerOpen = new(0, 255, 0);
    public static readonly Rgba TimerClosed = new(255, 0, 0);

    private string lobbyFilterStr = LobbyFilter.All;

    // The lobby keeps asking for the list; set when it opens, cleared only when the joined table starts.
    private bool lobbyScreenChe;

    // Slot of the table the player joined, as last reported.
    private int joinedId;

    // Lists asked for ("GetDocuments", or a join, which the server answers with the list) not yet closed by their
    // "complete": an answer may come after the lobby stopped asking.
    private int listsAsked;

    // Progress of the running lobby refresh; 0 when none runs.
    private float reconnectTimeLimit;

    private Node[] lobbyRows = [];

    private InboundReader? inbound;

    private InboundReader Inbound => inbound ??= new InboundReader(shell.Log, Context.Clock);

    public LobbyView Lobby => lobbyView;

    public FriendsView Friends => friendsView;

    /// <summary>The lobby's table rows, made once at start-up; slot n shows the server's table n.</summary>
    public IReadOnlyList<Node> lobbyTableObj => lobbyRows;

    /// <summary>Draws friend-room ids; tests give a seeded one.</summary>
    internal Random RoomIds { get; set; } = Random.Shared;

    private PlayerSession Session => shell.Session;

    public string RoomShareText => "Hi, This is " + Session.name + " from Zenvaro App and sent to  Room ID " + Decimal(Session.playFriendsRoom);

    public string WhatsAppShareText => "Play With Friend Room ID " + Decimal(Session.playFriendsRoom);

    public override void Start()
    {
        shell.On(GameEvents.RoomNotAvailable, OnRoomNotAvailableConnected);
        shell.On(GameEvents.ConfirmFiendRoom, OnConfirmFiendRoom);
        shell.On(GameEvents.GetDocuments, callGetDocuments);
        shell.On(GameEvents.AlreadyJoined, OnAlreadyJoinedConnected);
        shell.On(GameEvents.NoOtherPlayer, OnNoOtherPlayerConnected);
        shell.Navigation.Register(Screen.Lobby, lobbyView.LobbyPanel);
        shell.Navigation.Register(Screen.Friends, friendsView.privateTablePanel);
        shell.Menu.onlinePlayBtn.AddListener(OnlinePlayer);
        shell.Menu.playWithFriendsBtn.AddListener(ClickPlayWithFriends);
        lobbyView.Bind(this);
        friendsView.Bind(this);
        PrepareLobbyRows();
    }

    /// <summary>Makes the hidden pool of table rows from the row design.</summary>
    private void PrepareLobbyRows()
    {
        lobbyRows = new Node[LobbyView.RowCount];
        for (var i = 0; i < lobbyRows.Length; i++)
        {
            var row = lobbyView.scrollItemPrefab.Clone(lobbyView.scrollContent);
            row.Name = $"LobbyRow{i}";
            row.SetActive(false);
            lobbyRows[i] = row;
        }
    }

    /// <summary>The button that opens online play.</summary>
    public void OnlinePlayer()
    {
        shell.Menu.GameModeObj.SetActive(false);
        lobbyView.LobbyPanel.SetActive(true);
        shell.Navigation.Hide(Screen.Result);
        ClickNormalTables();
        shell.soundPlay(LudoManager.ButtonSound);
        Session.roulette.enterRouletteChe = false;
    }

    public void ClickNormalTables()
    {
        AskList();
        shell.SetLoading(true);
        lobbyScreenChe = true;
    }

    /// <summary>A filter button, by its object name: the first page is cleared so that only matching tables come back.</summary>
    public void clickFilterLobby(string buttonName)
    {
        lobbyFilterStr = LobbyFilter.FromButton(buttonName, lobbyFilterStr);
        lobbyView.MarkFilter(lobbyFilterStr);
        HideSlots(0);
        AskList();
    }

    /// <summary>Back to the game modes; the refresh goes on so that the joined table's start still arrives.</summary>
    public void ClickBackSelectPlayer()
    {
        shell.Menu.GameModeObj.SetActive(true);
        lobbyView.LobbyPanel.SetActive(false);
        shell.TopBar.topPanel.SetActive(true);
        shell.soundPlay(LudoManager.ButtonSound);
    }

    public void prizeDisOK() => lobbyView.priceDistriPanel.SetActive(false);

    /// <summary>One table of the list, the start notice of the joined table, or the list's closing event.</summary>
    private void callGetDocuments(SocketIOEvent e)
    {
        if (Inbound.Read<LobbyTableEvent>(e) is not { } table)
            return;
        if (table.running == "starting")
            ShowStartNotice(table);
        else if (table.status == "yes" && (lobbyScreenChe || listsAsked > 0))
            ShowTable(e, table);
        else if (table.status == "yes")
            Inbound.Bursts.Warn(e.name + " unasked", $"\"{e.name}\" tables while the lobby asks for none; ignored");
        if (table.status != "complete")
            return;
        listsAsked = Math.Max(0, listsAsked - 1);
        if (table.tCount < FirstPageSlots)
            HideSlots(Math.Max(0, table.tCount));
        Context.Scheduler.Start(reconnectTournamentsFunc(), this);
        shell.SetLoading(false);
    }

    private void ShowTable(SocketIOEvent e, LobbyTableEvent table)
    {
        var slot = table.tCount;
        if (slot < 0 || slot >= lobbyRows.Length)
        {
            Inbound.Bursts.Warn(e.name + " slot", $"\"{e.name}\" for slot {slot}, beyond the lobby's {lobbyRows.Length}; ignored");
            return;
        }
        if (!LobbyFilter.Shows(lobbyFilterStr, table.lobbytype))
            return;
        var row = lobbyRows[slot];
        row.SetActive(true);
        var entryAmt = row.Find<Text>("EntryAmt")!;
        var timer = row.Find<Text>("Timer")!;
        entryAmt.Content = table.entry != 0 ? MoneyFormat.Rupee + Figure(table.entry) : "FREE";
        if (table.chJoined == "yes")
        {
            entryAmt.Content = "Joined";
            joinedId = slot;
        }
        row.Find<Text>("WinAmt")!.Content = MoneyFormat.Rupee + Figure(table.pricePool);
        ServerText.Show(row.Find<Text>("name")!, table.name);
        ServerText.Show(timer, table.cMinutes);
        var players = table.bot == "Yes" ? table.totalPlayers : table.realTotalPlayers;
        ServerText.Show(row.Find<Text>("usertxt")!, players + " Joined");

        var play = row.Find<Button>("play")!;
        play.RemoveAllListeners();
        play.AddListener(() => buttonCallBack(table.tournamentID, table.running, table.chJoined2, table.entry));
        var prize = row.Find<Button>("prize")!;
        prize.RemoveAllListeners();
        prize.AddListener(() => buttonPrizePool(table));

        if (table.running == "reconnect")
        {
            entryAmt.Content = "Close";
            timer.Content = "00:00";
            timer.Colour = TimerClosed;
            if (slot == joinedId)
                lobbyView.stayPanel.SetActive(false);
        }
        else
        {
            timer.Colour = TimerOpen;
        }
    }

    private void ShowStartNotice(LobbyTableEvent notice)
    {
        var left = notice.cMinutes2;
        if (left > StartPageAbove)
        {
            lobbyView.tournamentStartPage.SetActive(true);
            return;
        }
        ServerText.Show(lobbyView.boardPrizePoolTxt, notice.name == "4 PLAYER 2 WINNER"
            ? "1st: ₹" + notice.firstprize + "\n2nd: ₹" + notice.secondprize
            : "1st: ₹" + Figure(notice.pricePool));
        lobbyView.tournamentStartPage.SetActive(false);
        lobbyView.startTimerTxt.Content = left.ToString(CultureInfo.InvariantCulture);
        lobbyView.startingGamePanel.SetActive(true);
        shell.TopBar.topPanel.SetActive(false);
        if (left > 1)
            return;
        // The server seats the player next; nothing of the lobby may stay over the match.
        lobbyScreenChe = false;
        lobbyView.LobbyPanel.SetActive(false);
        shell.Menu.MenuScreenObj.SetActive(false);
        shell.Navigation.Hide(Screen.Search);
        lobbyView.startingGamePanel.SetActive(false);
        lobbyView.stayPanel.SetActive(false);
    }

    private void AskList()
    {
        listsAsked++;
        shell.Emit(GameEvents.GetDocuments, new TestObject());
    }

    private void HideSlots(int from)
    {
        for (var i = from; i < FirstPageSlots && i < lobbyRows.Length; i++)
            lobbyRows[i].SetActive(false);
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
        AskList();
    }

    /// <summary>The "play" action of a table row; <paramref name="entry"/> is the fee in rupees.</summary>
    public void buttonCallBack(string tournamentID, string running, string chJoined2, decimal entry)
    {
        if (running != "running" || chJoined2 != "no")
            return;
        if (Session.points < Rupees.ToPaise(entry))
        {
            shell.Navigation.Show(Screen.AddMoney);
            shell.TopBar.topPanel.SetActive(false);
            lobbyView.LobbyPanel.SetActive(false);
            return;
        }
        listsAsked++;
        shell.Emit(GameEvents.AddUserTournaments, new TestObject
        {
            tournamentID = tournamentID,
            email = Session.email,
            name = Session.name,
            points = MoneyFormat.Figure(Session.points),
            played = Session.played.ToString(CultureInfo.InvariantCulture),
            avatarStr = shell.Prefs.GetString(StoredKeys.AvatarTex),
        });
        lobbyView.stayPanel.SetActive(true);
    }

    /// <summary>The "prize" action of a table row: the prize distribution of that table.</summary>
    public void buttonPrizePool(LobbyTableEvent table)
    {
        lobbyView.priceDistriPanel.SetActive(true);
        ServerText.Show(lobbyView.prizePlayerTxt, table.name);
        lobbyView.prizeEntryTxt.Content = "Entry Fee ₹" + Figure(table.entry);
        ServerText.Show(lobbyView.prizeFirstTxt, "Rank 1   ₹" + table.firstprize);
        ServerText.Show(lobbyView.prizeSecondTxt, "Rank 2   ₹" + table.secondprize);
        ServerText.Show(lobbyView.prizeThirdTxt, "Rank 3   ₹" + table.thirdprize);
        lobbyView.prizeFourTxt.Content = "Rank 4   ₹0";
        if (table.players != 2)
            return;
        lobbyView.prizeThirdTxt.Content = "";
        lobbyView.prizeFourTxt.Content = "";
    }

    private void OnAlreadyJoinedConnected(SocketIOEvent e) => shell.Notices.ShowNotice("Already you joined!  Only one tournament allowed at a time.");

    /// <summary>The joined table started without opponents and the fee went back: the player is waiting no more.</summary>
    private void OnNoOtherPlayerConnected(SocketIOEvent e)
    {
        lobbyView.stayPanel.SetActive(false);
        shell.Notices.ShowNotice("No Opponent Players");
    }

    public void ClickPlayWithFriends()
    {
        shell.Menu.GameModeObj.SetActive(false);
        shell.Navigation.Hide(Screen.Result);
        friendsView.privateTablePanel.SetActive(true);
    }

    public void ClickPlayWithFriendBack()
    {
        friendsView.privateTablePanel.SetActive(false);
        shell.Menu.GameModeObj.SetActive(true);
    }

    public void FriendsJoinBtn() => ShowFriendsTab(join: true);

    /// <summary>The create tab starts at two seats; the seat buttons keep the look they had.</summary>
    public void FriendsCreateBtn()
    {
        ShowFriendsTab(join: false);
        Session.player_count = 2;
    }

    private void ShowFriendsTab(bool join)
    {
        var f = friendsView;
        f.friendsJoinBtn.Colour = join ? FriendsView.friendsBtnSprite2 : FriendsView.friendsBtnSprite1;
        f.friendsCreateBtn.Colour = join ? FriendsView.friendsBtnSprite1 : FriendsView.friendsBtnSprite2;
        f.friendsJoinPanel.SetActive(join);
        f.friendsCreatePanel.SetActive(!join);
        // The message line serves both tabs; what it said about the other one does not apply here.
        f.roomNotAvailableTxt.Content = "";
    }

    public void FriendsSelectPlayer2() => SelectSeats(2, FriendsView.friend2Sprite, FriendsView.friend4Sprite);

    public void FriendsSelectPlayer4() => SelectSeats(4, FriendsView.friend4Sprite, FriendsView.friend2Sprite);

    private void SelectSeats(int seats, Rgba twoLook, Rgba fourLook)
    {
        friendsView.friends2Btn.Colour = twoLook;
        friendsView.friends4Btn.Colour = fourLook;
        Session.player_count = seats;
        OnAmountValueChanged(friendsView.friendsEntryAmountField.Text);
    }

    /// <summary>Recomputes the prize line from the amount typed; a text that is no whole number leaves it as it was.</summary>
    public void OnAmountValueChanged(string text)
    {
        if (!FriendRoomRules.TryReadAmount(text, out var amount))
            return;
        var seats = Session.player_count;
        var pool = FriendRoomRules.PrizePool(amount, seats);
        friendsView.pricePoolText.Content = FriendRoomRules.PoolLine(seats, pool);
        shell.Log.Debug("Price pool called: " + seats);
        shell.Log.Debug("Price pool value: " + MoneyFormat.Figure(pool));
    }

    public void ClickCreateTable()
    {
        var f = friendsView;
        var typed = f.friendsEntryAmountField.Text;
        if (!FriendRoomRules.TryReadAmount(typed, out var amount))
            return;
        if (amount > FriendRoomRules.MaxEntry)
        {
            f.roomNotAvailableTxt.Content = "Oops! The maximum allowed bet is ₹500.";
            return;
        }
        HideForRoom();
        if (Session.points < amount * 100L)
        {
            shell.Navigation.Show(Screen.AddMoney);
            return;
        }
        Session.room = FriendRoomRules.DrawRoomId(RoomIds);
        shell.Emit(GameEvents.Rooms, new TestObject
        {
            player_count = Decimal(Session.player_count),
            room = Decimal(Session.room),
            prize1 = "0",
            prize2 = "0",
            prize3 = "0",
            entry = typed,
            play_friends = "yes",
        });
        Session.playfriends = true;
        Session.playFriendsRoom = Session.room;
        ShowWaitingRoom(Session.player_count, amount);
    }

    /// <summary>The creator waits on the room's card until the room fills: its id to copy or share, and a way out.</summary>
    private void ShowWaitingRoom(int seats, int amount)
    {
        var f = friendsView;
        f.playFriendsIdTxt.Content = Decimal(Session.playFriendsRoom);
        f.roomDetailsTxt.Content = FriendRoomRules.DetailsLine(seats, amount);
        f.roomWaitingTxt.Content = FriendRoomRules.WaitingLine(seats);
        f.playNotificationPanel.SetActive(true);
    }

    /// <summary>
    /// The way out of a waiting room: the server takes the creator off and closes the room, giving back any fee
    /// ("RemoveUser"), and the player is back on the create tab.
    /// </summary>
    public void ClickCancelRoom()
    {
        if (!friendsView.playNotificationPanel.ActiveSelf)
            return;
        shell.Emit(GameEvents.RemoveUser, new TestObject());
        shell.soundPlay(LudoManager.ButtonSound);
        shell.Log.Info($"friend room {Decimal(Session.playFriendsRoom)} cancelled by its creator");
        // A paid room's fee comes back on the server; the figures on screen follow.
        shell.Balances.RequestFresh();
        ShowRoomScreenAgain();
        ShowFriendsTab(join: false);
    }

    /// <summary>Asks the server about the typed room; it answers whether the room exists and what it costs.</summary>
    public void ClickJoinRoom()
    {
        shell.Emit(GameEvents.Rooms, new TestObject
        {
            player_count = Decimal(Session.player_count),
            room = friendsView.friendsRoomIdField.Text,
            email = Session.email,
            play_friends = "yes",
            join = "yes",
        });
    }

    public void ConfirmFriendRoom()
    {
        shell.Emit(GameEvents.ConfirmFriendRoom, new TestObject
        {
            player_count = Decimal(Session.player_count),
            room = friendsView.friendsRoomIdField.Text,
            play_friends = "yes",
            join = "yes",
        });
    }

    public void friendsCopyRoomID() => shell.Sharing.CopyToClipboard(Decimal(Session.playFriendsRoom));

    /// <summary>Shares the room id through the share sheet, with the room's share text.</summary>
    public void friendsShareRoomID() => shareOthersFriends();

    public void shareOthersFriends() => shell.Sharing.ShareText(RoomShareText);

    public void shareWhatsApp() => shell.Sharing.ShareToWhatsApp(WhatsAppShareText);

    public void ClickWhatsAppBtn() => shareWhatsApp();

    /// <summary>Leaving the room's card leaves the room: without it the creator would wait on an empty screen.</summary>
    public void playNotificationBack() => ClickCancelRoom();

    public void ClickLobbyPrivateTables()
    {
        shell.Emit(GameEvents.GetPrivate, new TestObject { email = Session.email });
        shell.SetLoading(true);
    }

    private void OnRoomNotAvailableConnected(SocketIOEvent e)
    {
        if (Inbound.Read<RoomNotAvailableReply>(e) is not { } answer)
            return;
        switch (answer.status)
        {
            case "no":
                shell.Log.Debug("room not available");
                ServerText.Show(friendsView.roomNotAvailableTxt, answer.message);
                // A refused create comes back after the screens were put away: bring the room screen back to show why.
                if (!friendsView.privateTablePanel.ActiveInHierarchy && !shell.Navigation.IsShown(Screen.AddMoney))
                    ShowRoomScreenAgain();
                break;
            case "yes":
                var entry = answer.entryValue ?? 0;
                shell.Log.Debug("Checking amount: " + entry);
                if (Session.points >= Rupees.ToPaise(entry))
                {
                    shell.Log.Debug("Amount Found");
                    ConfirmFriendRoom();
                }
                else
                {
                    shell.Log.Debug("Amount not found");
                    friendsView.privateTablePanel.SetActive(false);
                    shell.TopBar.topPanel.SetActive(false);
                    shell.Navigation.Show(Screen.AddMoney);
                }
                break;
        }
    }

    private void OnConfirmFiendRoom(SocketIOEvent e)
    {
        if (Inbound.Read<StatusReply>(e) is not { } answer)
            return;
        switch (answer.status)
        {
            case "no":
                shell.Log.Debug("confirm room not available");
                friendsView.roomNotAvailableTxt.Content = "Room not Available";
                break;
            case "yes":
                HideForRoom();
                break;
        }
    }

    /// <summary>The room filled and the match seated the player: the board takes over from the room's card.</summary>
    public override void Update()
    {
        if (friendsView.playNotificationPanel.ActiveSelf && shell.Navigation.IsShown(Screen.Board))
            friendsView.playNotificationPanel.SetActive(false);
    }

    // The server seats the player next.
    private void HideForRoom()
    {
        friendsView.privateTablePanel.SetActive(false);
        lobbyView.LobbyPanel.SetActive(false);
        shell.Menu.MenuScreenObj.SetActive(false);
        shell.Navigation.Hide(Screen.Search);
        shell.TopBar.topPanel.SetActive(false);
    }

    private void ShowRoomScreenAgain()
    {
        friendsView.playNotificationPanel.SetActive(false);
        shell.Menu.MenuScreenObj.SetActive(true);
        shell.Menu.GameModeObj.SetActive(false);
        shell.TopBar.topPanel.SetActive(true);
        friendsView.privateTablePanel.SetActive(true);
        Session.playfriends = false;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    // A rupee figure as the server wrote it.
    private static string Figure(decimal rupees) => rupees.ToString(CultureInfo.InvariantCulture);
}
