/*
 * Tests the client side of friend rooms without a real server: creating, joining, confirming,
 * cancelling and sharing. Each test works the screen by node name through ShellHarness, raises
 * server events on its socket by hand, and then inspects the records sent, the session and the
 * visible panels. Step is called where a change needs a turn of the shell to show. Amounts are
 * typed and sent in rupees, while the session's points are paise, so many cases sit exactly on a
 * limit or one paisa below it.
 */
using Ludo.Client.Lobby;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Lobby;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so these tests do not overlap
/// with others that share it.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class FriendRoomTests
{
    /// <summary>The friends screen opened from the menu, on the create tab when <paramref name="create"/> is set.</summary>
    private static ShellHarness OpenFriends(bool create = true)
    {
        // The menu and top bar are switched on first, so that the button can be tapped and later
        // tests can see both being hidden. The session's email is the number that a join request
        // carries and that the You event is matched against.
        var h = new ShellHarness().Connected();
        h.Ui.Menu.MenuScreenObj.SetActive(true);
        h.Ui.TopBar.topPanel.SetActive(true);
        h.Session.email = "9876543210";
        Assert.True(h.Host.Click("playWithFriendsBtn"));
        Assert.True(h.Host.Click(create ? "friendsCreateBtn" : "friendsJoinBtn"));
        return h;
    }

    private static void TypeInto(ShellHarness h, string field, string text)
    {
        // The tap gives the field the focus, which typing needs. An empty text leaves the field as
        // it is, which is how the empty-amount cases work.
        Assert.True(h.Host.Click(field));
        h.Host.Type(text);
        h.Step();
    }

    /// <summary>Types the amount on the create tab and taps create, with <paramref name="points"/> paise on the deposit balance.</summary>
    private static ShellHarness TapCreate(long points, string amount, string seats = "friends2Btn")
    {
        // The balance is set before the tap on create, which is when it is compared with the
        // entry. The seeded Random makes the room ids repeatable. There is no Step after the last
        // tap, so callers see the state straight after it and step themselves when they need more.
        var h = OpenFriends();
        h.Session.points = points;
        h.App.Lobby.RoomIds = new Random(7);
        Assert.True(h.Host.Click(seats));
        TypeInto(h, "friendsEntryAmountField", amount);
        Assert.True(h.Host.Click("createTableBtn"));
        return h;
    }

    /// <summary>
    /// Two seats pay 85% of the entries and four pay 75%: 5 × 2 is ₹10, or 1000 paise, giving 850,
    /// and 10 × 4 is 4000 paise, giving 3000. The int.MaxValue case gives 2147483647 × 4 × 75,
    /// which does not fit in an int, so the sum has to be done in 64 bits.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 850L)]
    [InlineData(5, 4, 1500L)]
    [InlineData(10, 2, 1700L)]
    [InlineData(10, 4, 3000L)]
    [InlineData(10, 3, 30L)]
    [InlineData(0, 4, 0L)]
    [InlineData(int.MaxValue, 4, 644_245_094_100L)]
    public void PrizePool_PaysTheShareOfTheSeats_InPaise(int amount, int seats, long pool) =>
        Assert.Equal(pool, FriendRoomRules.PrizePool(amount, seats));

    /// <summary>
    /// The pool is shown in rupees without trailing zeros, so 850 paise reads 8.5 and 1700 reads
    /// 17. An empty amount counts as 0.
    /// </summary>
    [Theory]
    [InlineData("friends2Btn", "5", "2 Player 1 Winner: Price Pool ₹8.5")]
    [InlineData("friends4Btn", "5", "4 Player 1 Winner: Price Pool ₹15")]
    [InlineData("friends2Btn", "10", "2 Player 1 Winner: Price Pool ₹17")]
    [InlineData("friends4Btn", "", "4 Player 1 Winner: Price Pool ₹0")]
    public void PoolLine_FollowsTheSeatsAndTheAmountTyped(string seats, string amount, string line)
    {
        var h = OpenFriends();
        Assert.True(h.Host.Click(seats));
        TypeInto(h, "friendsEntryAmountField", amount);
        Assert.Equal(line, h.Ui.Friends.pricePoolText.Content);
    }

    [Fact]
    public void SeatButtons_SwapTheirLooks_AndTheCreateTabStartsAtTwo()
    {
        var h = OpenFriends();
        var f = h.Ui.Friends;
        Assert.True(h.Host.Click("friends4Btn"));
        // After a tap on four, each seat button wears the sprite named after the other count.
        Assert.Equal((4, FriendsView.friend4Sprite, FriendsView.friend2Sprite), (h.Session.player_count, f.friends2Btn.Colour, f.friends4Btn.Colour));

        Assert.True(h.Host.Click("friendsJoinBtn"));
        Assert.Equal((true, false), (f.friendsJoinPanel.ActiveSelf, f.friendsCreatePanel.ActiveSelf));
        Assert.Equal((FriendsView.friendsBtnSprite2, FriendsView.friendsBtnSprite1), (f.friendsJoinBtn.Colour, f.friendsCreateBtn.Colour));
        // Opening the join tab keeps the chosen count; it is coming back to the create tab that
        // sets it to 2.
        Assert.Equal(4, h.Session.player_count);
        Assert.True(h.Host.Click("friendsCreateBtn"));
        Assert.Equal(2, h.Session.player_count);
        // The looks stay as the last seat tap left them.
        Assert.Equal(FriendsView.friend2Sprite, f.friends4Btn.Colour);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("500", "500")]
    public void Create_UpToTheBound_SendsTheRoomAndHidesTheScreens(string amount, string entry)
    {
        // 50,000 paise is exactly ₹500, so the second case meets both the bound and the balance
        // and is still allowed.
        var h = TapCreate(50_000, amount, "friends4Btn");

        var room = Assert.Single(h.Socket.SentRecords(GameEvents.Rooms));
        // An empty amount is sent as an empty entry and not as 0. The prizes go out as 0 and join
        // stays empty, which tells this record apart from a join request.
        Assert.Equal(("4", entry, "yes", "0", "0", "0", ""), (room.player_count, room.entry, room.play_friends, room.prize1, room.prize2, room.prize3, room.join));
        // One drawn id has to appear in four places: the record sent, the session's room, its
        // playFriendsRoom and the card.
        Assert.Equal(h.Session.room.ToString(), room.room);
        Assert.Equal((true, h.Session.room), (h.Session.playfriends, h.Session.playFriendsRoom));
        Assert.Equal(room.room, h.Ui.Friends.playFriendsIdTxt.Content);
        Assert.All(new Node[] { h.Ui.Friends.privateTablePanel, h.Ui.Menu.MenuScreenObj, h.Ui.TopBar.topPanel, h.Ui.Search.searchPanel }, n => Assert.False(n.ActiveSelf, n.Name));
    }

    [Fact]
    public void Create_Above500_ShowsTheBoundAndSendsNothing()
    {
        // The balance of ₹1000 covers the entry, so the refusal can only come from the ₹500 bound.
        var h = TapCreate(100_000, "501");

        Assert.Empty(h.Socket.SentRecords(GameEvents.Rooms));
        Assert.Equal("Oops! The maximum allowed bet is ₹500.", h.Ui.Friends.roomNotAvailableTxt.Content);
        Assert.True(h.Ui.Friends.privateTablePanel.ActiveInHierarchy);
    }

    [Fact]
    public void Create_AboveTheBalance_OpensAddMoneyAndSendsNothing()
    {
        // An entry of ₹20 needs 2000 paise, one more than the balance holds.
        var h = TapCreate(1999, "20");

        Assert.Empty(h.Socket.SentRecords(GameEvents.Rooms));
        Assert.True(h.Ui.InApp.inAppPanel.ActiveSelf);
        Assert.False(h.Ui.Friends.privateTablePanel.ActiveInHierarchy);
    }

    /// <summary>Draws the ends of whatever range it is asked for.</summary>
    private sealed class EdgeRandom(bool high) : Random
    {
        /// <summary>
        /// Random's maxValue is exclusive, so the highest possible draw is maxValue - 1. An upper
        /// bound of 50000 therefore gives 49999.
        /// </summary>
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(false, 10000)]
    [InlineData(true, 49999)]
    public void RoomIds_LieFrom10000To49999(bool high, int id) => Assert.Equal(id, FriendRoomRules.DrawRoomId(new EdgeRandom(high)));

    /// <summary>
    /// The wait counts the seats still empty after the creator's: four seats leave 3 friends, and
    /// two leave one, which has its own wording. An empty amount reads as free entry.
    /// </summary>
    [Theory]
    [InlineData("friends2Btn", "", "2 players · Free entry", "Waiting for your friend to join…")]
    [InlineData("friends4Btn", "10", "4 players · Entry ₹10", "Waiting for 3 friends to join…")]
    [InlineData("friends2Btn", "500", "2 players · Entry ₹500", "Waiting for your friend to join…")]
    public void Create_ShowsTheRoomsCard_WithTheIdSentAndTheWait(string seats, string amount, string details, string waiting)
    {
        var h = TapCreate(50_000, amount, seats);
        h.Step();

        var f = h.Ui.Friends;
        var room = Assert.Single(h.Socket.SentRecords(GameEvents.Rooms));
        Assert.True(f.playNotificationPanel.ActiveInHierarchy);
        Assert.Equal((room.room, details, waiting), (f.playFriendsIdTxt.Content, f.roomDetailsTxt.Content, f.roomWaitingTxt.Content));
        Assert.All(new[] { "copyRoomIdBtn", "shareRoomIdBtn", "whatsAppRoomIdBtn", "cancelRoomBtn", "playNotificationBackBtn" },
            name => Assert.NotNull(h.Host.Scene.FindActive(name)));
        Assert.False(f.privateTablePanel.ActiveInHierarchy);
    }

    /// <summary>
    /// Both buttons are held to the same result, so the card's back button gives the room up and
    /// does not just hide it.
    /// </summary>
    [Theory]
    [InlineData("cancelRoomBtn")]
    [InlineData("playNotificationBackBtn")]
    public void Cancel_LeavesTheRoomOnTheServer_AndComesBackToTheCreateTab(string button)
    {
        var h = TapCreate(50_000, "10");
        h.Step();
        var f = h.Ui.Friends;

        Assert.True(h.Host.Click(button));
        h.Step();

        // Exactly one RemoveUser may go out, and the same check is repeated after the second tap.
        Assert.Single(h.Socket.Sent, e => e.Name == GameEvents.RemoveUser);
        Assert.False(f.playNotificationPanel.ActiveInHierarchy);
        Assert.Equal((true, true, false), (f.privateTablePanel.ActiveInHierarchy, f.friendsCreatePanel.ActiveInHierarchy, f.friendsJoinPanel.ActiveSelf));
        Assert.True(h.Ui.TopBar.topPanel.ActiveSelf);
        Assert.False(h.Session.playfriends);
        // Nothing is left to leave: a second tap of a stale button sends nothing more.
        h.Ui.Friends.cancelRoomBtn.Click();
        Assert.Single(h.Socket.Sent, e => e.Name == GameEvents.RemoveUser);

        // A new room draws a new id and waits on the card again.
        Assert.True(h.Host.Click("createTableBtn"));
        h.Step();
        // The count covers the whole test, so 2 means the cancelled room's record and one new one.
        Assert.Equal(2, h.Socket.SentRecords(GameEvents.Rooms).Count());
        Assert.True(f.playNotificationPanel.ActiveInHierarchy);
    }

    /// <summary>
    /// The session's email is 9876543210. A You event with that number means this player's own
    /// seat, so the card goes; with another number it stays. The room is free, so a balance of 0 is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("9876543210", false)]
    [InlineData("9000000000", true)]
    public void TheSeatOfThisPlayer_PutsTheCardAwayForTheMatch(string email, bool cardStays)
    {
        var h = TapCreate(0, "");
        h.Step();

        h.Socket.Raise(GameEvents.You, $$"""{"email":"{{email}}","seat":0,"player_count":2}""");
        h.Step();

        Assert.Equal(cardStays, h.Ui.Friends.playNotificationPanel.ActiveInHierarchy);
    }

    [Fact]
    public void TheJoinersMessage_IsGoneOnTheCreateTab()
    {
        // Both tabs write to the same roomNotAvailableTxt, so changing tabs has to clear it, or
        // one tab's message would show on the other. The test goes both ways.
        var h = OpenFriends(create: false);
        TypeInto(h, "friendsRoomIdField", "23456");
        Assert.True(h.Host.Click("joinRoomBtn"));
        h.Socket.Raise(GameEvents.RoomNotAvailable, """{"status":"no","message":"Room not found"}""");
        h.Step();
        Assert.Equal("Room not found", h.Ui.Friends.roomNotAvailableTxt.Content);

        Assert.True(h.Host.Click("friendsCreateBtn"));
        h.Step();
        Assert.Equal("", h.Ui.Friends.roomNotAvailableTxt.Content);

        // The create tab's own refusal does not follow the player to the join tab either.
        TypeInto(h, "friendsEntryAmountField", "501");
        Assert.True(h.Host.Click("createTableBtn"));
        Assert.Equal("Oops! The maximum allowed bet is ₹500.", h.Ui.Friends.roomNotAvailableTxt.Content);
        Assert.True(h.Host.Click("friendsJoinBtn"));
        Assert.Equal("", h.Ui.Friends.roomNotAvailableTxt.Content);
    }

    [Fact]
    public void RefusedCreate_BringsTheScreenBackWithTheServersReason()
    {
        var h = TapCreate(0, "");
        // The screens change on the tap, before the server has answered. The refusal then has to
        // undo all of it: bring back the friends screen and top bar, hide the card and clear
        // playfriends.
        Assert.False(h.Ui.Friends.privateTablePanel.ActiveInHierarchy);
        Assert.True(h.Ui.Friends.playNotificationPanel.ActiveInHierarchy);

        h.Socket.Raise(GameEvents.RoomNotAvailable, """{"status":"no","message":"This room id is taken, try again"}""");
        h.Step();

        Assert.True(h.Ui.Friends.privateTablePanel.ActiveInHierarchy);
        Assert.True(h.Ui.TopBar.topPanel.ActiveSelf);
        Assert.Equal("This room id is taken, try again", h.Ui.Friends.roomNotAvailableTxt.Content);
        Assert.False(h.Session.playfriends);
        Assert.False(h.Ui.Friends.playNotificationPanel.ActiveInHierarchy);
    }

    /// <summary>
    /// The second id contains letters and is still sent unchanged: the client does not check the
    /// format and leaves the answer to the server.
    /// </summary>
    [Theory]
    [InlineData("23456")]
    [InlineData("ab1c2")]
    public void Join_SendsTheIdAsTypedWithTheNumber(string id)
    {
        var h = OpenFriends(create: false);
        TypeInto(h, "friendsRoomIdField", id);

        Assert.True(h.Host.Click("joinRoomBtn"));

        // The join tab leaves the seat count as it was: nothing chose one yet.
        var ask = Assert.Single(h.Socket.SentRecords(GameEvents.Rooms));
        Assert.Equal((id, "9876543210", "yes", "yes", "0"), (ask.room, ask.email, ask.play_friends, ask.join, ask.player_count));
        h.Socket.Raise(GameEvents.RoomNotAvailable, """{"status":"no","message":"Room not found"}""");
        h.Step();
        Assert.Equal("Room not found", h.Ui.Friends.roomNotAvailableTxt.Content);
        Assert.True(h.Ui.Friends.privateTablePanel.ActiveInHierarchy);
        Assert.Empty(h.Socket.SentRecords(GameEvents.ConfirmFriendRoom));
    }

    /// <summary>
    /// entryValue is in rupees, so 20 needs 2000 paise and an equal balance is enough. The 1950
    /// case is ₹19.50, which would pass if the balance were rounded to whole rupees before the
    /// comparison.
    /// </summary>
    [Theory]
    [InlineData(2000L, true)]
    [InlineData(1999L, false)]
    [InlineData(1950L, false)]
    public void RoomFound_ConfirmsOnlyWithTheEntryOnTheBalance(long points, bool confirms)
    {
        var h = OpenFriends(create: false);
        h.Session.points = points;
        TypeInto(h, "friendsRoomIdField", "23456");
        Assert.True(h.Host.Click("joinRoomBtn"));

        h.Socket.Raise(GameEvents.RoomNotAvailable, """{"status":"yes","entryValue":20}""");
        h.Step();

        var confirm = h.Socket.SentRecords(GameEvents.ConfirmFriendRoom).ToList();
        // Confirming and opening the add-money panel exclude each other: one balance leads to
        // exactly one of them.
        Assert.Equal(confirms, confirm.Count == 1);
        Assert.Equal(!confirms, h.Ui.InApp.inAppPanel.ActiveSelf);
        if (!confirms)
            return;
        // The confirmation carries the typed room id again but, unlike the join request, an empty
        // email.
        Assert.Equal(("23456", "", "yes", "yes"), (confirm[0].room, confirm[0].email, confirm[0].play_friends, confirm[0].join));
    }

    [Theory]
    [InlineData("no", true, "Room not Available")]
    [InlineData("yes", false, "")]
    [InlineData("maybe", true, "")]
    public void ConfirmAnswer_ShowsTheRefusalOrPutsTheScreensAway(string status, bool screenStays, string message)
    {
        var h = OpenFriends(create: false);
        // The answer arrives under ConfirmFiendRoom, a different constant from the
        // ConfirmFriendRoom the client sends, so the two must not be swapped. Only yes puts the
        // screens away and only no sets a message; another status changes neither.
        h.Socket.Raise(GameEvents.ConfirmFiendRoom, $$"""{"status":"{{status}}"}""");
        h.Step();

        Assert.Equal(screenStays, h.Ui.Friends.privateTablePanel.ActiveInHierarchy);
        Assert.Equal(screenStays, h.Ui.TopBar.topPanel.ActiveSelf);
        Assert.Equal(message, h.Ui.Friends.roomNotAvailableTxt.Content);
    }

    [Fact]
    public void CopyAndShare_PutTheIdOnTheClipboardWithANoticeForASecond()
    {
        var h = OpenFriends();
        // The low edge makes the drawn id 10000, so the shared text and the clipboard can be
        // checked against a fixed value.
        h.App.Lobby.RoomIds = new EdgeRandom(high: false);
        Assert.True(h.Host.Click("createTableBtn"));
        h.Ui.Friends.playNotificationPanel.SetActive(true);

        Assert.True(h.Host.Click("shareRoomIdBtn"));
        h.Step();
        Assert.True(h.Ui.Share.shareSheetPanel.ActiveSelf);
        Assert.Contains("Room ID 10000", h.Ui.Share.shareSheetTxt.Content);
        h.Ui.Share.shareSheetPanel.SetActive(false);
        // Emptied first, so that the id found below must come from the copy button and not from
        // the share step before it.
        h.Context.Platform.SetClipboard("");
        Assert.True(h.Host.Click("copyRoomIdBtn"));
        Assert.Equal("10000", h.Context.Platform.GetClipboard());
        Assert.True(h.Host.Click("playNotificationBackBtn"));
        Assert.False(h.Ui.Friends.playNotificationPanel.ActiveSelf);
    }
}
