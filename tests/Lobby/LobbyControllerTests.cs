/*
 * Drives one LobbyController on a headless scene from two sides: server events handed in through a
 * fake shell, and taps or direct calls to its button methods. Receive passes an event on and steps
 * a frame; the tests then read the rows, the panels and what the shell recorded as emitted, copied
 * or shared. The constructor builds the scene, and xUnit makes a new instance for each case, so no
 * scene state passes between cases. Balances are in paise while fees arrive in rupees.
 */
using Ludo.Client.Lobby;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Tests.Fakes;
using Microsoft.Extensions.Configuration;
using Screen = Ludo.Client.Shell.Screen;
using LogLevel = Ludo.Platform.Logging.LogLevel;

namespace Ludo.Tests.Lobby;

/// <summary>The lobby's controller alone on a headless scene, with the shell faked: what reaches it from the wire and what it asks of the shell.</summary>
public sealed class LobbyControllerTests
{
    /// <summary>
    /// Takes the context's log in memory, so a test can count the warnings that a bad payload
    /// leaves.
    /// </summary>
    private readonly MemoryLogSink log = new();
    private readonly GameContext context;
    private readonly HeadlessHost host;
    private readonly FakeShell shell;
    private readonly LobbyController lobby;
    private readonly Node addMoney, search, result;

    public LobbyControllerTests()
    {
        context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, log) { Settings = new StoredSettings() };
        host = new HeadlessHost(context);
        shell = new FakeShell(context);
        var root = context.Scene.Root;
        var canvas = context.Scene.CanvasSize;
        var templates = root.Add(new Node("Templates")).Hidden();
        var board = root.Add(new Node("gamePanel", canvas.X, canvas.Y)).Hidden();
        // The screens of other subsystems that the lobby opens and closes.
        addMoney = root.Add(new Node("addMoney", 10, 10)).Hidden();
        // Search and result start visible, unlike add money, so a test can see the lobby close
        // them without opening them first.
        search = root.Add(new Node("search", 10, 10));
        result = root.Add(new Node("result", 10, 10));
        // The lobby asks for these screens by their Screen value, so each must be registered; the
        // tests then read the outcome from the node's own ActiveSelf.
        shell.Navigation.Register(Screen.AddMoney, addMoney);
        shell.Navigation.Register(Screen.Search, search);
        shell.Navigation.Register(Screen.Result, result);
        lobby = context.AddBehaviour(new LobbyController(shell, new LobbyView(root, shell.Menu, templates, board, canvas), new FriendsView(root, shell.Menu, canvas)));
        host.StepFrames(1, 1.0 / 60);
        // Taps by name land only on nodes that show, so the menu has to be up before a test taps
        // onlinePlayBtn or playWithFriendsBtn.
        shell.Menu.MenuScreenObj.SetActive(true);
    }

    /// <summary>
    /// Hands over the event and steps one frame, so work that the controller leaves to its next
    /// update is done before the asserts.
    /// </summary>
    private void Receive(string eventName, string? json)
    {
        shell.Receive(eventName, json);
        host.StepFrames(1, 1.0 / 60);
    }

    /// <summary>
    /// The query is lazy: it goes through the shell's record when it is enumerated, not when it is
    /// called.
    /// </summary>
    private IEnumerable<TestObject> Sent(string eventName) =>
        shell.Emitted.Where(e => e.Name == eventName).Select(e => TestObject.TryParse(e.Json)!);

    private string Child(int slot, string name) => lobby.lobbyTableObj[slot].Find<Text>(name)!.Content;

    [Theory]
    [InlineData(GameEvents.GetDocuments, "[1,2]")]
    [InlineData(GameEvents.GetDocuments, "not json")]
    [InlineData(GameEvents.RoomNotAvailable, "\"no\"")]
    [InlineData(GameEvents.ConfirmFiendRoom, "[\"yes\"]")]
    public void PayloadThatIsNoObject_IsLoggedOnceAndLeavesTheScreenAsItWas(string eventName, string json)
    {
        // Both screens first get known content, a row named "before" and a notice reading "as it
        // was", so that any effect of the bad payload shows as a change.
        lobby.OnlinePlayer();
        Receive(GameEvents.GetDocuments, LobbyEvents.Table(0, t => t["name"] = "before"));
        lobby.ClickPlayWithFriends();
        lobby.Friends.roomNotAvailableTxt.Content = "as it was";

        Receive(eventName, json);

        Assert.Equal("before", Child(0, "name"));
        Assert.True(shell.Loading);
        Assert.True(lobby.Friends.privateTablePanel.ActiveSelf);
        Assert.Equal("as it was", lobby.Friends.roomNotAvailableTxt.Content);
        // Two constants one letter apart: ConfirmFiendRoom comes in from the server,
        // ConfirmFriendRoom goes out to it. A malformed event of either screen must not send the
        // second.
        Assert.DoesNotContain(shell.Emitted, e => e.Name == GameEvents.ConfirmFriendRoom);
        // Assert.Single fails on two matching warnings as well as on none, and the quoted event
        // name ties the warning to this payload.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{eventName}\"") && e.Message.Contains("ignored"));
    }

    [Fact]
    public void DuplicatedKey_TakesItsLastValue()
    {
        lobby.ClickPlayWithFriends();
        // Read by its first values, this would be a found room with the message "first"; the last
        // values make it a refusal whose text is shown.
        Receive(GameEvents.RoomNotAvailable, """{"status":"yes","message":"first","status":"no","message":"Room is full"}""");
        Assert.Equal("Room is full", lobby.Friends.roomNotAvailableTxt.Content);

        lobby.OnlinePlayer();
        // The entry is first the number 5 and then the text "0", so FREE proves that the last
        // value won even though its JSON type differs. The tCount of 4 puts the table in slot 4.
        Receive(GameEvents.GetDocuments, """{"status":"yes","tCount":4,"running":"running","name":"old","name":"new","entry":5,"entry":"0"}""");
        Assert.Equal(("new", "FREE"), (Child(4, "name"), Child(4, "EntryAmt")));
    }

    /// <summary>A table event missing keys reads them as empty: without "chJoined2" the row offers no join.</summary>
    [Fact]
    public void TableWithoutTheJoinKeys_ShowsButOffersNoJoin()
    {
        // ₹1000 against a fee of ₹10, so the refused join below cannot come from a short balance.
        shell.Session.points = 100_000;
        lobby.OnlinePlayer();
        Receive(GameEvents.GetDocuments, """{"status":"yes","tCount":0,"running":"running","tournamentID":"t1","entry":10,"name":"1v1 Battle"}""");
        Assert.True(lobby.lobbyTableObj[0].ActiveSelf);
        // The leading space is what remains of "1 Joined" when the player count is missing and
        // reads as empty.
        Assert.Equal((" Joined", ""), (Child(0, "usertxt"), Child(0, "Timer")));

        context.Scene.Click(lobby.lobbyTableObj[0].Find("play")!);

        Assert.Empty(Sent(GameEvents.AddUserTournaments));
        Assert.False(lobby.Lobby.stayPanel.ActiveSelf);
    }

    /// <summary>An empty object is no table and no closing event: nothing shows and the spinner stays.</summary>
    [Fact]
    public void EmptyObject_ShowsNoTable()
    {
        lobby.OnlinePlayer();
        Receive(GameEvents.GetDocuments, "{}");
        Assert.All(lobby.lobbyTableObj, row => Assert.False(row.ActiveSelf));
        Assert.True(shell.Loading);
    }

    /// <summary>
    /// A fee of 10 needs 1000 paise and 10.5 needs 1050, so the first four rows stand on either
    /// side of the limit: one paisa short opens add money, the exact amount joins.
    /// </summary>
    [Theory]
    [InlineData("10", 999L, true)]
    [InlineData("10", 1000L, false)]
    [InlineData("10.5", 1049L, true)]
    [InlineData("10.5", 1050L, false)]
    [InlineData("1e27", long.MaxValue, false)]
    [InlineData("1e28", 1000L, true)]
    public void Play_ComparesTheFeeInPaise_OpeningAddMoneyWhenShort(string fee, long points, bool short_)
    {
        shell.Session.points = points;
        lobby.OnlinePlayer();
        // Parsing the row's text keeps the fee a JSON number in its written form, such as 10.5 or
        // 1e27, instead of turning it into a string.
        Receive(GameEvents.GetDocuments, LobbyEvents.Table(0, t => t["entry"] = System.Text.Json.Nodes.JsonNode.Parse(fee)));

        context.Scene.Click(lobby.lobbyTableObj[0].Find("play")!);

        Assert.Equal(short_, addMoney.ActiveSelf);
        // The two outcomes exclude each other: add money opens and nothing is sent, or one join
        // goes out and the wait panel shows.
        Assert.Equal(short_ ? 0 : 1, Sent(GameEvents.AddUserTournaments).Count());
        Assert.Equal(!short_, lobby.Lobby.stayPanel.ActiveSelf);
    }

    [Fact]
    public void RoomId_IsCopiedAndSharedThroughTheShell_WithTheRoomsTexts()
    {
        shell.Session.name = "Asha";
        // A seeded generator gives the same room id on each run.
        lobby.RoomIds = new Random(3);
        lobby.ClickPlayWithFriends();
        lobby.FriendsCreateBtn();
        lobby.ClickCreateTable();
        var id = lobby.Friends.playFriendsIdTxt.Content;
        // The id on the screen must be the one sent to the server, or the friend would be told an
        // id that the server was not given.
        Assert.Equal(id, Assert.Single(Sent(GameEvents.Rooms)).room);
        // The seating shows the notice with the id's buttons.
        lobby.Friends.playNotificationPanel.SetActive(true);

        context.Scene.Click(lobby.Friends.copyRoomIdBtn);
        context.Scene.Click(lobby.Friends.shareRoomIdBtn);
        lobby.ClickWhatsAppBtn();

        Assert.Equal([id], shell.Copied);
        Assert.Equal(["Hi, This is Asha from Zenvaro App and sent to  Room ID " + id], shell.SharedTexts);
        Assert.Equal(["Play With Friend Room ID " + id], shell.WhatsAppTexts);
    }

    [Fact]
    public void TheRoomsCard_ComesUpOnCreate_AndItsButtonsPassTheIdOnThroughTheShell()
    {
        shell.Session.name = "Asha";
        lobby.RoomIds = new Random(5);
        lobby.ClickPlayWithFriends();
        lobby.FriendsCreateBtn();
        lobby.ClickCreateTable();
        host.StepFrames(1, 1.0 / 60);
        var id = Assert.Single(Sent(GameEvents.Rooms)).room;

        // Tapped only where they show: the card is up without anyone opening it.
        Assert.True(host.Click("copyRoomIdBtn"));
        Assert.True(host.Click("shareRoomIdBtn"));
        Assert.True(host.Click("whatsAppRoomIdBtn"));
        host.StepFrames(1, 1.0 / 60);

        Assert.Equal([id], shell.Copied);
        Assert.Equal(["Hi, This is Asha from Zenvaro App and sent to  Room ID " + id], shell.SharedTexts);
        Assert.Equal(["Play With Friend Room ID " + id], shell.WhatsAppTexts);
        // Still zero after the three buttons, so the single request counted below belongs to the
        // cancel.
        Assert.Equal(0, shell.FreshBalanceRequests);

        Assert.True(host.Click("cancelRoomBtn"));
        host.StepFrames(1, 1.0 / 60);
        Assert.Single(shell.Emitted, e => e.Name == GameEvents.RemoveUser);
        Assert.Equal(1, shell.FreshBalanceRequests);
        Assert.True(lobby.Friends.privateTablePanel.ActiveInHierarchy);
        // The card's copy button is no longer found active, so the card is down while the room
        // screen stays up.
        Assert.Null(host.Scene.FindActive("copyRoomIdBtn"));
    }

    [Fact]
    public void RoomFoundAboveTheBalance_OpensAddMoneyThroughTheShell()
    {
        // The room's fee of 20 is 2000 paise, one more than this balance, so the room is found but
        // no confirmation is sent.
        shell.Session.points = 1999;
        lobby.ClickPlayWithFriends();
        Receive(GameEvents.RoomNotAvailable, """{"status":"yes","entryValue":"20"}""");

        Assert.True(addMoney.ActiveSelf);
        Assert.False(lobby.Friends.privateTablePanel.ActiveSelf);
        Assert.False(shell.TopBar.topPanel.ActiveSelf);
        Assert.Empty(Sent(GameEvents.ConfirmFriendRoom));
    }

    [Fact]
    public void OpeningTheLobbyOrTheRoomScreen_ClosesTheResult_AndTheRoomConfirmClosesTheSearch()
    {
        Assert.True(host.Click("onlinePlayBtn"));
        Assert.False(result.ActiveSelf);
        // Shown again so that the second way in, play with friends, also has a result screen to
        // close.
        result.SetActive(true);
        Assert.True(host.Click("lobbyBackBtn"));
        Assert.True(host.Click("playWithFriendsBtn"));
        Assert.False(result.ActiveSelf);
        Assert.True(lobby.Friends.privateTablePanel.ActiveSelf);

        Receive(GameEvents.ConfirmFiendRoom, """{"status":"yes"}""");
        Assert.False(search.ActiveSelf);
        Assert.False(lobby.Friends.privateTablePanel.ActiveSelf);
    }
}
