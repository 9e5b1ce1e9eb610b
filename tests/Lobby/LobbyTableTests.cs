/*
 * Runs the lobby inside the client's shell, with server events raised on the harness's socket and
 * the answers read from its record of sent messages. A test usually opens the lobby from the menu,
 * receives table events, perhaps taps something, and then checks rows, panels and sent records.
 * The list is polled: a "complete" event ends a load and brings the next request a quarter of a
 * second later, so tests of polling step the time and compare request counts. Slots are row
 * indexes, and balances are in paise while fees are in rupees.
 */
using System.Text.Json.Nodes;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Lobby;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps this class
/// apart from the others that share this collection.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class LobbyTableTests
{
    private static readonly Rgba Red = new(255, 0, 0);
    private static readonly Rgba Green = new(0, 255, 0);

    /// <summary>The lobby opened from the menu of a signed-in player.</summary>
    private static ShellHarness OpenLobby()
    {
        var h = new ShellHarness().Connected();
        // The harness is connected, but the menu is switched on by hand, since the tap below needs
        // its button showing. The top bar is also put up, so that later tests can see the lobby
        // take it down.
        h.Ui.Menu.MenuScreenObj.SetActive(true);
        h.Ui.TopBar.topPanel.SetActive(true);
        Assert.True(h.Host.Click("onlinePlayBtn"));
        return h;
    }

    /// <summary>
    /// Raises the whole batch before a single step, so a test can check how events that arrive
    /// together affect one another.
    /// </summary>
    private static void Receive(ShellHarness h, params string[] events)
    {
        foreach (var e in events)
            h.Socket.Raise(GameEvents.GetDocuments, e);
        h.Step();
    }

    /// <summary>Receives the tables and taps the play button of slot 0 with <paramref name="points"/> paise on the deposit balance.</summary>
    private static ShellHarness TapPlay(long points, string[] tables, Action<ShellHarness>? before = null)
    {
        var h = OpenLobby();
        // Runs once the lobby is open and before the balance is set, so points set in here would
        // be overwritten by the argument.
        before?.Invoke(h);
        h.Session.points = points;
        Receive(h, tables);
        h.Scene().Click(h.Manager.lobbyTableObj[0].Find("play")!);
        return h;
    }

    private static string Child(ShellHarness h, int slot, string name) => h.Manager.lobbyTableObj[slot].Find<Text>(name)!.Content;

    /// <summary>
    /// Counts the requests since the harness was made, so a test takes the count before an action
    /// and checks the difference.
    /// </summary>
    private static int Requests(ShellHarness h) => h.Socket.Sent.Count(s => s.Name == GameEvents.GetDocuments);

    /// <summary>
    /// Each row names its case, changes the default table and gives the expected entry, win and
    /// player texts. The default has 1 real player and 3 in total, so "3 Joined" can come only from
    /// the total, which is used when bot is exactly "Yes".
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string, string, string> Rows => new()
    {
        { "a paid table", _ => { }, "₹10", "₹17", "1 Joined" },
        { "a free table", t => t["entry"] = 0, "FREE", "₹17", "1 Joined" },
        { "a fee sent as text", t => t["entry"] = "25", "₹25", "₹17", "1 Joined" },
        { "a joined table", t => t["chJoined"] = "yes", "Joined", "₹17", "1 Joined" },
        { "the pool as a number", t => t["pricePool"] = 80, "₹10", "₹80", "1 Joined" },
        { "the pool as a JSON string", t => t["pricePool"] = "80", "₹10", "₹80", "1 Joined" },
        { "bots counted", t => t["bot"] = "Yes", "₹10", "₹17", "3 Joined" },
        { "\"yes\" in lower case is not \"Yes\"", t => t["bot"] = "yes", "₹10", "₹17", "1 Joined" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TableEvent_FillsItsSlot(string _, Action<JsonObject> change, string entry, string win, string players)
    {
        // The first argument is just the case's label in the test run. The name is set before the
        // change, so a row could still replace it.
        var h = OpenLobby();
        Receive(h, LobbyEvents.Table(3, t => { t["name"] = "4 PLAYER 2 WINNER"; change(t); }));

        Assert.True(h.Manager.lobbyTableObj[3].ActiveSelf);
        Assert.Equal((entry, win, players), (Child(h, 3, "EntryAmt"), Child(h, 3, "WinAmt"), Child(h, 3, "usertxt")));
        Assert.Equal(("4 PLAYER 2 WINNER", "02:30"), (Child(h, 3, "name"), Child(h, 3, "Timer")));
        Assert.Equal(Green, h.Manager.lobbyTableObj[3].Find<Text>("Timer")!.Colour);
    }

    [Fact]
    public void JoinedTableUnderWay_ShowsCloseAndARedClock_AndEndsTheWait()
    {
        var h = OpenLobby();
        Receive(h, LobbyEvents.Table(2, t => t["chJoined"] = "yes"));
        h.Ui.Lobby.stayPanel.SetActive(true);

        // The event still carries cMinutes "02:30", so the "00:00" checked below is the client's
        // own text for a joined table under way.
        Receive(h, LobbyEvents.Table(2, t => (t["chJoined"], t["running"]) = ("yes", "reconnect")));

        Assert.Equal(("Close", "00:00"), (Child(h, 2, "EntryAmt"), Child(h, 2, "Timer")));
        Assert.Equal(Red, h.Manager.lobbyTableObj[2].Find<Text>("Timer")!.Colour);
        Assert.False(h.Ui.Lobby.stayPanel.ActiveSelf);
        // Open again in the next round: green.
        Receive(h, LobbyEvents.Table(2));
        // The same row goes from red back to green, so the colour must be set on each event and
        // not just when a match is under way.
        Assert.Equal(Green, h.Manager.lobbyTableObj[2].Find<Text>("Timer")!.Colour);
    }

    [Fact]
    public void Filter_LeavesOtherTypesUntouched_AndClearsTheFirstPageFirst()
    {
        var h = OpenLobby();
        // Slots 0 and 1 lie in the first page of 15 rows and slot 20 beyond it; all three show
        // before a filter is chosen.
        Receive(h, LobbyEvents.Table(0), LobbyEvents.Table(1, t => t["lobbytype"] = "2 Winners"), LobbyEvents.Table(20, t => t["lobbytype"] = "2 Winners"));
        Assert.All(new[] { 0, 1, 20 }, i => Assert.True(h.Manager.lobbyTableObj[i].ActiveSelf));
        var before = Requests(h);

        // Choosing a filter hides slots 0 to 14 and sends one new request, so the page refills
        // with tables of the chosen type.
        Assert.True(h.Host.Click("1v1"));

        Assert.Equal("1v1 Battle", h.Manager.lobbyFilterStr);
        Assert.Equal(before + 1, Requests(h));
        Assert.All(Enumerable.Range(0, 15), i => Assert.False(h.Manager.lobbyTableObj[i].ActiveSelf));
        // Beyond the first page nothing is cleared.
        Assert.True(h.Manager.lobbyTableObj[20].ActiveSelf);
        // Slot 1 gets a table of another type. It must stay hidden and also keep its old name,
        // which shows that the event was dropped before any text was written.
        Receive(h, LobbyEvents.Table(0), LobbyEvents.Table(1, t => (t["lobbytype"], t["name"]) = ("2 Winners", "changed")));
        Assert.True(h.Manager.lobbyTableObj[0].ActiveSelf);
        Assert.False(h.Manager.lobbyTableObj[1].ActiveSelf);
        Assert.Equal("1v1 Battle", Child(h, 1, "name"));
    }

    [Theory]
    [InlineData("All", "All")]
    [InlineData("1winner", "1 Winners")]
    [InlineData("2winner", "2 Winners")]
    [InlineData("3winner", "3 Winners")]
    public void FilterButton_SetsItsLobbyType(string button, string filter)
    {
        var h = OpenLobby();
        // Starts from another filter, so that the "All" row also has to make a real change.
        h.Host.Click("1v1");
        Assert.True(h.Host.Click(button));
        Assert.Equal(filter, h.Manager.lobbyFilterStr);
        // Comparing the whole list of blue buttons checks both that the tapped one is marked and
        // that the earlier mark is gone.
        Assert.Equal([button], h.Ui.Lobby.filterBtns.Where(b => b.Colour == Ludo.Client.Shell.UiKit.Blue).Select(b => b.Name));
        // A button name without a filter of its own leaves the current filter in place.
        h.Manager.clickFilterLobby("unknownBtn");
        Assert.Equal(filter, h.Manager.lobbyFilterStr);
    }

    /// <summary>
    /// The count is the first slot to hide, held between 0 and 15: 3 hides slots 3 to 14, 20 hides
    /// none and -4 acts like 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(20, 15)]
    [InlineData(0, 0)]
    [InlineData(-4, 0)]
    public void Complete_HidesTheSlotsFromItsCountUpTo14(int count, int firstHidden)
    {
        var h = OpenLobby();
        Receive(h, [.. Enumerable.Range(0, 16).Select(i => LobbyEvents.Table(i))]);

        Receive(h, LobbyEvents.Complete(count));

        // Sixteen rows are filled so that slot 15, the first one past the page, can be seen to
        // stay whatever the count.
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal(i < firstHidden || i == 15, h.Manager.lobbyTableObj[i].ActiveSelf));
        Assert.False(h.Manager.loadingChe);
    }

    [Fact]
    public void CompleteList_IsAskedForAgainAQuarterSecondLater_OnceAtATime_AlsoAfterBack()
    {
        var h = OpenLobby();
        Assert.True(h.Manager.loadingChe);
        // Two "complete" events in one batch must still lead to a single request, which the count
        // after the wait confirms.
        Receive(h, LobbyEvents.Table(0), LobbyEvents.Complete(1), LobbyEvents.Complete(1));
        var after = Requests(h);

        // 0.2 seconds is short of the quarter second and 0.3 is past it, so the request has to
        // fall between the two checks.
        h.StepSeconds(0.2);
        Assert.Equal(after, Requests(h));
        h.StepSeconds(0.1);
        Assert.Equal(after + 1, Requests(h));

        // The back button leaves the screen, not the refresh.
        Assert.True(h.Host.Click("lobbyBackBtn"));
        Assert.True(h.Ui.Menu.GameModeObj.ActiveSelf);
        // The lobby is already closed here, yet a "complete" event still brings exactly one more
        // request.
        Receive(h, LobbyEvents.Complete(1));
        h.StepSeconds(0.3);
        Assert.Equal(after + 2, Requests(h));
        Assert.Equal(0, h.Manager.reconnectTimeLimit);
    }

    [Fact]
    public void Starting_At9ShowsThePage_At5TheCountdown_At1ClosesTheLobbyAndStopsPolling()
    {
        var h = OpenLobby();
        h.Ui.Lobby.stayPanel.SetActive(true);

        // The seconds come from cMinutes2: at 9 the start page shows and the top bar stays, at 5
        // the countdown panel replaces the page and the top bar goes.
        Receive(h, LobbyEvents.Starting(9));
        Assert.True(h.Ui.Lobby.tournamentStartPage.ActiveSelf);
        Assert.False(h.Ui.Lobby.startingGamePanel.ActiveSelf);
        Assert.True(h.Ui.TopBar.topPanel.ActiveSelf);

        Receive(h, LobbyEvents.Starting(5, t => t["pricePool"] = "17"));
        Assert.False(h.Ui.Lobby.tournamentStartPage.ActiveSelf);
        Assert.True(h.Ui.Lobby.startingGamePanel.ActiveSelf);
        Assert.Equal("5", h.Ui.Lobby.startTimerTxt.Content);
        Assert.Equal("1st: ₹17", h.Ui.Lobby.boardPrizePoolTxt.Content);
        Assert.False(h.Ui.TopBar.topPanel.ActiveSelf);
        Assert.True(h.Manager.lobbyScreenChe);

        h.Ui.Search.searchPanel.SetActive(true);
        // The "complete" event comes in the same batch, right after the last second. Normally it
        // would start the next poll, so it tests that closing the lobby wins.
        Receive(h, LobbyEvents.Starting(1), LobbyEvents.Complete(1));
        Assert.False(h.Manager.lobbyScreenChe);
        Assert.All(new Node[] { h.Ui.Lobby.LobbyPanel, h.Ui.Menu.MenuScreenObj, h.Ui.Search.searchPanel, h.Ui.Lobby.startingGamePanel, h.Ui.Lobby.stayPanel },
            n => Assert.False(n.ActiveSelf, n.Name));
        var polled = Requests(h);
        // One second is four polling intervals, long enough for a request still pending to show up
        // in the count.
        h.StepSeconds(1);
        Assert.Equal(polled, Requests(h));
    }

    [Fact]
    public void Starting_TwoWinnerTable_ShowsBothPrizesOnTheBoard()
    {
        var h = OpenLobby();
        // With this table name the board gets a line for the second prize too; the default "1v1
        // Battle" table shows the first prize alone.
        Receive(h, LobbyEvents.Starting(4, t => (t["name"], t["firstprize"], t["secondprize"]) = ("4 PLAYER 2 WINNER", "20", "12")));
        Assert.Equal("1st: ₹20\n2nd: ₹12", h.Ui.Lobby.boardPrizePoolTxt.Content);
    }

    [Fact]
    public void Play_WithTheFee_SendsTheJoinAndWaits()
    {
        // 1250 paise covers the ₹10 fee, which is 1000 paise. The join reports the balance in
        // rupees, as "12.5", and carries the avatar text as it was stored.
        var h = TapPlay(1250, [LobbyEvents.Table(0, t => t["tournamentID"] = "1v1-10")], h =>
        {
            (h.Session.email, h.Session.name, h.Session.played) = ("9876543210", "Asha", 7);
            h.Settings.SetString(StoredKeys.AvatarTex, "iVBOR");
        });

        var join = Assert.Single(h.Socket.SentRecords(GameEvents.AddUserTournaments));
        Assert.Equal(("1v1-10", "9876543210", "Asha", "12.5", "7", "iVBOR"), (join.tournamentID, join.email, join.name, join.points, join.played, join.avatarStr));
        Assert.True(h.Ui.Lobby.stayPanel.ActiveSelf);
    }

    /// <summary>
    /// Each row spoils one of the two conditions: the first has a table that is no longer
    /// "running", the second has chJoined2 other than "no".
    /// </summary>
    [Theory]
    [InlineData("reconnect", "no")]
    [InlineData("running", "yes")]
    public void Play_OnATableNotOpenToThisPlayer_DoesNothing(string running, string mayJoin)
    {
        // The balance is ten times the fee, so a missing join cannot be put down to money; add
        // money staying closed confirms it.
        var h = TapPlay(10_000, [LobbyEvents.Table(0, t => (t["running"], t["chJoined2"]) = (running, mayJoin))]);

        Assert.Empty(h.Socket.SentRecords(GameEvents.AddUserTournaments));
        Assert.False(h.Ui.Lobby.stayPanel.ActiveSelf);
        Assert.False(h.Ui.InApp.inAppPanel.ActiveSelf);
    }

    [Fact]
    public void Play_WithoutTheFee_OpensAddMoneyAndSendsNothing()
    {
        // One paisa below the 1000 that the ₹10 fee needs.
        var h = TapPlay(999, [LobbyEvents.Table(0)]);

        Assert.Empty(h.Socket.SentRecords(GameEvents.AddUserTournaments));
        Assert.True(h.Ui.InApp.inAppPanel.ActiveSelf);
        Assert.False(h.Ui.TopBar.topPanel.ActiveSelf);
        Assert.False(h.Ui.Lobby.LobbyPanel.ActiveSelf);
    }

    [Fact]
    public void RowActions_AreTheLatestEventsOnly()
    {
        // Both events fill slot 0 before the tap. If the row kept the older event's action as
        // well, two joins would go out and Assert.Single would fail.
        var h = TapPlay(10_000, [LobbyEvents.Table(0, t => t["tournamentID"] = "old"), LobbyEvents.Table(0, t => t["tournamentID"] = "new")]);

        Assert.Equal("new", Assert.Single(h.Socket.SentRecords(GameEvents.AddUserTournaments)).tournamentID);
    }

    /// <summary>
    /// The number of seats decides, not the table's name or the prizes sent: both rows get a third
    /// prize of 5, but with 2 seats ranks 3 and 4 stay blank. With 4 seats, rank 4 reads ₹0, since
    /// the event has no fourth prize.
    /// </summary>
    [Theory]
    [InlineData(4, "Rank 3   ₹5", "Rank 4   ₹0")]
    [InlineData(2, "", "")]
    public void PrizeButton_ShowsTheDistribution(int seats, string third, string fourth)
    {
        var h = OpenLobby();
        Receive(h, LobbyEvents.Table(1, t => (t["players"], t["name"], t["entry"], t["firstprize"], t["secondprize"], t["thirdprize"]) = (seats, "4 PLAYER 3 WINNER", 50, "80", "50", "5")));

        h.Scene().Click(h.Manager.lobbyTableObj[1].Find("prize")!);

        var l = h.Ui.Lobby;
        Assert.True(l.priceDistriPanel.ActiveSelf);
        Assert.Equal(("4 PLAYER 3 WINNER", "Entry Fee ₹50", "Rank 1   ₹80", "Rank 2   ₹50"), (l.prizePlayerTxt.Content, l.prizeEntryTxt.Content, l.prizeFirstTxt.Content, l.prizeSecondTxt.Content));
        Assert.Equal((third, fourth), (l.prizeThirdTxt.Content, l.prizeFourTxt.Content));
        Assert.True(h.Host.Click("prizeDisOK"));
        Assert.False(l.priceDistriPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(GameEvents.AlreadyJoined, "Already you joined!  Only one tournament allowed at a time.")]
    [InlineData(GameEvents.NoOtherPlayer, "No Opponent Players")]
    public void Notice_ShowsItsTextForAboutTwoSeconds(string name, string text)
    {
        var h = OpenLobby();
        // Raised without a payload, so the notice's text has to come from the client itself.
        h.Socket.Raise(name);
        h.Step();

        Assert.True(h.Ui.Notice.alreadyJoinedPanel.ActiveSelf);
        Assert.Equal(text, h.Ui.Notice.lobbyInfoTxt.Content);
        // The panel still shows after 1.9 seconds and is gone after 2.1, which brackets the two
        // seconds without depending on the exact frame.
        h.StepSeconds(1.9);
        Assert.True(h.Ui.Notice.alreadyJoinedPanel.ActiveSelf);
        h.StepSeconds(0.2);
        Assert.False(h.Ui.Notice.alreadyJoinedPanel.ActiveSelf);
    }

    [Fact]
    public void NoOtherPlayer_EndsTheWait()
    {
        var h = OpenLobby();
        h.Ui.Lobby.stayPanel.SetActive(true);
        h.Socket.Raise(GameEvents.NoOtherPlayer, "{}");
        h.Step();
        Assert.False(h.Ui.Lobby.stayPanel.ActiveSelf);
    }

    [Fact]
    public void StreamOf200Tables_AndBadEvents_FillTheFiftySlotsAndNothingElse()
    {
        // Bad events come first, so the tables after them also prove that an unreadable payload or
        // a slot of -1 does not stop the handling of later events.
        var h = OpenLobby();
        // Bad events first: one without a readable slot reads as slot 0, which the real table 0 then mends.
        List<string> events = ["not json", "[1,2]", "", "{\"status\":\"yes\",\"tCount\":\"x\",\"running\":7}", LobbyEvents.Table(-1)];
        // Slots 50 to 199 have no row, and their tables must be dropped without failing or adding
        // rows.
        events.AddRange(Enumerable.Range(0, 200).Select(i => LobbyEvents.Table(i, t => t["name"] = $"T{i}")));
        // A count of 200 is past the first page, so it hides nothing and just ends the load.
        events.Add(LobbyEvents.Complete(200));

        Receive(h, [.. events]);

        Assert.All(Enumerable.Range(0, 50), i => Assert.Equal($"T{i}", Child(h, i, "name")));
        // The number of children shows that no row was added for the surplus tables.
        Assert.Equal(50, h.Ui.Lobby.scrollContent.Children.Count);
        Assert.False(h.Manager.loadingChe);
        // The list still refreshes.
        var polled = Requests(h);
        h.StepSeconds(0.3);
        Assert.Equal(polled + 1, Requests(h));
    }
}
