/*
 * Runs the friend-room screen: its tabs and seat choice, creating and joining a room over the
 * socket, and sharing the room id. Creating checks the amount and the player's points locally,
 * draws an id and sends it to the server. Joining takes two round trips: ClickJoinRoom asks about
 * the room, OnRoomNotAvailableConnected compares its cost with the points and calls
 * ConfirmFriendRoom, and OnConfirmFiendRoom puts the screens away. The requests carry
 * player_count, so a tab or seat choice has to set it first.
 */
using System.Globalization;
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Platform.Graphics;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>
    /// ClickPlayWithFriendBack reverses the swap of game modes and room screen, but does not bring
    /// the game-over panel back.
    /// </summary>
    public void ClickPlayWithFriends()
    {
        Ui.Menu.GameModeObj.SetActive(false);
        Ui.Result.GameOverPanel.SetActive(false);
        Ui.Friends.privateTablePanel.SetActive(true);
    }

    public void ClickPlayWithFriendBack()
    {
        Ui.Friends.privateTablePanel.SetActive(false);
        Ui.Menu.GameModeObj.SetActive(true);
    }

    public void FriendsJoinBtn() => ShowFriendsTab(join: true);

    /// <summary>The create tab starts at two seats; the seat buttons keep the look they had.</summary>
    public void FriendsCreateBtn()
    {
        ShowFriendsTab(join: false);
        player_count = 2;
    }

    /// <summary>
    /// Exactly one of the two panels is active after this, and the chosen tab's button takes
    /// friendsBtnSprite2.
    /// </summary>
    private void ShowFriendsTab(bool join)
    {
        var f = Ui.Friends;
        f.friendsJoinBtn.Colour = join ? FriendsView.friendsBtnSprite2 : FriendsView.friendsBtnSprite1;
        f.friendsCreateBtn.Colour = join ? FriendsView.friendsBtnSprite1 : FriendsView.friendsBtnSprite2;
        f.friendsJoinPanel.SetActive(join);
        f.friendsCreatePanel.SetActive(!join);
    }

    public void FriendsSelectPlayer2() => SelectSeats(2, FriendsView.friend2Sprite, FriendsView.friend4Sprite);

    public void FriendsSelectPlayer4() => SelectSeats(4, FriendsView.friend4Sprite, FriendsView.friend2Sprite);

    /// <summary>
    /// Each caller passes the look of both buttons, so one call marks the choice and unmarks the
    /// other. player_count must be set before the recalculation, which reads it for the pool.
    /// </summary>
    private void SelectSeats(int seats, Rgba twoLook, Rgba fourLook)
    {
        Ui.Friends.friends2Btn.Colour = twoLook;
        Ui.Friends.friends4Btn.Colour = fourLook;
        player_count = seats;
        OnAmountValueChanged(Ui.Friends.friendsEntryAmountField.Text);
    }

    /// <summary>Recomputes the prize line from the amount typed; a text that is no whole number leaves it as it was.</summary>
    public void OnAmountValueChanged(string text)
    {
        // Runs on unfinished input too, so an unreadable text simply ends here, without a message.
        if (!FriendRoomRules.TryReadAmount(text, out var amount))
            return;
        var pool = FriendRoomRules.PrizePool(amount, player_count);
        Ui.Friends.pricePoolText.Content = FriendRoomRules.PoolLine(player_count, pool);
        log.Debug("Price pool called: " + player_count);
        log.Debug("Price pool value: " + MoneyFormat.Figure(pool));
    }

    public void ClickCreateTable()
    {
        var f = Ui.Friends;
        var typed = f.friendsEntryAmountField.Text;
        if (!FriendRoomRules.TryReadAmount(typed, out var amount))
            return;
        // Checked before HideForRoom, so the player stays on the room screen and can read the
        // message. The figure in the text is a literal and does not follow MaxEntry.
        if (amount > FriendRoomRules.MaxEntry)
        {
            f.roomNotAvailableTxt.Content = "Oops! The maximum allowed bet is ₹500.";
            return;
        }
        HideForRoom();
        // Points are counted in hundredths of the entry's unit: an entry of 50 needs at least
        // 5000. The long factor keeps the product from overflowing an int. The screens are already
        // hidden here, so the in-app panel stands alone.
        if (Session.points < amount * 100L)
        {
            Ui.InApp.inAppPanel.SetActive(true);
            return;
        }
        room = FriendRoomRules.DrawRoomId(RoomIds);
        // The entry goes out as typed, not as the parsed number, and the prizes go out as "0".
        Emit(GameEvents.Rooms, new TestObject
        {
            player_count = Decimal(player_count),
            room = Decimal(room),
            prize1 = "0",
            prize2 = "0",
            prize3 = "0",
            entry = typed,
            play_friends = "yes",
        });
        // Set without waiting for an answer; if the server refuses, ShowRoomScreenAgain clears it.
        playfriends = true;
        playFriendsRoom = room;
        // Ready for the table's notice, which the seating shows.
        f.playFriendsIdTxt.Content = Decimal(playFriendsRoom);
    }

    /// <summary>Asks the server about the typed room; it answers whether the room exists and what it costs.</summary>
    public void ClickJoinRoom()
    {
        // Same event as creating a room; the join field marks it as a request to enter one.
        Emit(GameEvents.Rooms, new TestObject
        {
            player_count = Decimal(player_count),
            room = Ui.Friends.friendsRoomIdField.Text,
            email = Session.email,
            play_friends = "yes",
            join = "yes",
        });
    }

    public void ConfirmFriendRoom()
    {
        // The id is read from the field again, so the text must still be the room that was asked
        // about.
        Emit(GameEvents.ConfirmFriendRoom, new TestObject
        {
            player_count = Decimal(player_count),
            room = Ui.Friends.friendsRoomIdField.Text,
            play_friends = "yes",
            join = "yes",
        });
    }

    public void friendsCopyRoomID() => Sharing.CopyToClipboard(Decimal(playFriendsRoom));

    /// <summary>Shares the room id through the share sheet, with the room's share text.</summary>
    public void friendsShareRoomID() => shareOthersFriends();

    public string RoomShareText => "Hi, This is " + Session.name + " from Zenvaro App and sent to  Room ID " + Decimal(playFriendsRoom);

    public string WhatsAppShareText => "Play With Friend Room ID " + Decimal(playFriendsRoom);

    public void shareOthersFriends() => Sharing.ShareText(RoomShareText);

    public void shareWhatsApp() => Sharing.ShareToWhatsApp(WhatsAppShareText);

    public void ClickWhatsAppBtn() => shareWhatsApp();

    public void playNotificationBack() => Ui.Friends.playNotificationPanel.SetActive(false);

    public void ClickLobbyPrivateTables()
    {
        Emit(GameEvents.GetPrivate, new TestObject { email = Session.email });
        SetLoading(true);
    }

    /// <summary>Puts the text on the clipboard and shows the copied notice for about a second.</summary>
    private void OnRoomNotAvailableConnected(SocketIOEvent e)
    {
        // Answers both a create and a join request. "no" shows the server's message, "yes" leads
        // to the points check, and any other status is ignored.
        var answer = EventPayload.Parse(e.data);
        switch (answer.Text("status"))
        {
            case "no":
                log.Debug("room not available");
                Ui.Friends.roomNotAvailableTxt.Content = answer.Text("message");
                // A refused create comes back after the screens were put away: bring the room screen back to show why.
                if (!Ui.Friends.privateTablePanel.ActiveInHierarchy && !Ui.InApp.inAppPanel.ActiveSelf)
                    ShowRoomScreenAgain();
                break;
            case "yes":
                var entry = answer.Int("entryValue");
                log.Debug("Checking amount: " + entry);
                // Same scale as in ClickCreateTable: an entryValue of 20 needs 2000 points, and
                // exactly 2000 is enough.
                if (Session.points >= entry * 100L)
                {
                    log.Debug("Amount Found");
                    // The room screen stays up until the confirmation is answered, so a late
                    // refusal can still be shown on it.
                    ConfirmFriendRoom();
                }
                else
                {
                    log.Debug("Amount not found");
                    Ui.Friends.privateTablePanel.SetActive(false);
                    Ui.TopBar.topPanel.SetActive(false);
                    Ui.InApp.inAppPanel.SetActive(true);
                }
                break;
        }
    }

    private void OnConfirmFiendRoom(SocketIOEvent e)
    {
        switch (EventPayload.Parse(e.data).Text("status"))
        {
            case "no":
                log.Debug("confirm room not available");
                Ui.Friends.roomNotAvailableTxt.Content = "Room not Available";
                break;
            case "yes":
                HideForRoom();
                break;
        }
    }

    // The server seats the player next.
    private void HideForRoom()
    {
        Ui.Friends.privateTablePanel.SetActive(false);
        // Switched off by itself although it sits under the menu screen; otherwise it would
        // reappear as soon as that screen is shown again.
        Ui.Lobby.LobbyPanel.SetActive(false);
        Ui.Menu.MenuScreenObj.SetActive(false);
        Ui.Search.searchPanel.SetActive(false);
        Ui.TopBar.topPanel.SetActive(false);
    }

    private void ShowRoomScreenAgain()
    {
        // The menu screen comes back with the game modes off, leaving the room screen in their
        // place.
        Ui.Menu.MenuScreenObj.SetActive(true);
        Ui.Menu.GameModeObj.SetActive(false);
        Ui.TopBar.topPanel.SetActive(true);
        Ui.Friends.privateTablePanel.SetActive(true);
        // Undoes the flag ClickCreateTable set, since no room of this client is open now.
        playfriends = false;
    }

    /// <summary>
    /// The invariant culture keeps ids and seat counts the same on the wire whatever the device's
    /// regional settings.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
