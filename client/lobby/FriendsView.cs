/*
 * Builds the friend-room screens that LobbyController drives. The join and create tabs share one
 * hidden node that takes the place of the game modes, while the creator's waiting screen hangs
 * directly on the root. The view makes no decisions: Bind passes clicks and typed amounts to the
 * controller, which writes texts, colours and visibility back through the public fields. The view
 * must be built after the menu, whose nodes it measures, and bound before its buttons can work.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Scene;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Lobby;

/// <summary>
/// Play with friends: the join and create tabs with the seat buttons, the amount and room-id fields and the prize
/// line; the creator's waiting screen with the room id, its copy and share buttons and the way out.
/// </summary>
public sealed class FriendsView
{
    // The looks the tabs and seat buttons switch between; flat colours stand in for the design's pictures.
    public static readonly Rgba friendsBtnSprite1 = CardLight;
    /// <summary>
    /// The look of the open tab; friendsBtnSprite1 is that of the other one. ShowFriendsTab swaps
    /// them together with the panels.
    /// </summary>
    public static readonly Rgba friendsBtnSprite2 = Blue;
    /// <summary>
    /// Despite the names these are not one look per button: this is the chosen seat count and
    /// friend4Sprite the one not chosen. Picking four seats paints friends4Btn with friend2Sprite.
    /// </summary>
    public static readonly Rgba friend2Sprite = Green;
    public static readonly Rgba friend4Sprite = CardLight;

    public readonly Node privateTablePanel;
    /// <summary>
    /// The first two panels sit inside privateTablePanel, but playNotificationPanel does not:
    /// creating a room hides the whole menu screen, and a waiting screen placed inside it would
    /// vanish too.
    /// </summary>
    public readonly Panel friendsJoinPanel, friendsCreatePanel, playNotificationPanel;
    public readonly Button friendsBackBtn, friendsJoinBtn, friendsCreateBtn, friends2Btn, friends4Btn, createTableBtn, joinRoomBtn;
    public readonly Button copyRoomIdBtn, shareRoomIdBtn, whatsAppRoomIdBtn, playNotificationBackBtn, cancelRoomBtn;
    public readonly InputField friendsEntryAmountField, friendsRoomIdField;
    public readonly Text pricePoolText, roomNotAvailableTxt, playFriendsIdTxt, roomDetailsTxt, roomWaitingTxt;

    public FriendsView(Node root, MenuView menu, Vector2 canvas)
    {
        var w = canvas.X;
        // The size and position of the game modes are read once, here, so the menu must be laid
        // out already. Both nodes cover the same area, which is why the controller hides one when
        // it shows the other.
        var area = menu.GameModeObj.Size;
        privateTablePanel = menu.MenuScreenObj.Add(new Node("privateTablePanel", area.X, area.Y)).Place(menu.GameModeObj.Position).Hidden();
        friendsBackBtn = MakeButton(privateTablePanel, "friendsBackBtn", "‹", new Box(X: 60, Y: 40, Width: 72, Height: 64), CardLight, fontSize: 40);
        MakeText(privateTablePanel, "friendsTitleTxt", "Play with Friends", new Box(X: w / 2, Y: 40, Width: w - 240, Height: 56), fontSize: 34, colour: Gold);
        // Each tab keeps 30 from its side of the canvas and the two are 20 apart: at a width of
        // 720 they span 30 to 350 and 370 to 690. This one starts in the open look because its
        // panel is the one not hidden below; the two must agree.
        friendsJoinBtn = MakeButton(privateTablePanel, "friendsJoinBtn", "JOIN ROOM", new Box(X: w / 4 + 10, Y: 130, Width: w / 2 - 40, Height: 72), friendsBtnSprite2, fontSize: 28);
        friendsCreateBtn = MakeButton(privateTablePanel, "friendsCreateBtn", "CREATE ROOM", new Box(X: w * 3 / 4 - 10, Y: 130, Width: w / 2 - 40, Height: 72), friendsBtnSprite1, fontSize: 28);

        var cardW = w - 60;
        friendsJoinPanel = privateTablePanel.Add(new Panel("friendsJoinPanel", cardW, 420, Card) { CornerRadius = 28 }).Place(w / 2, 410);
        MakeText(friendsJoinPanel, "joinHintTxt", "Enter the room id your friend shared", Box.Centred(friendsJoinPanel, y: 60, width: cardW - 60, height: 50), fontSize: 28, colour: TextMuted);
        // The id goes to the server as typed; it is the one who knows which rooms exist.
        friendsRoomIdField = MakeField(friendsJoinPanel, "friendsRoomIdField", ContentType.Alphanumeric, "Room id", y: 170);
        joinRoomBtn = MakeButton(friendsJoinPanel, "joinRoomBtn", "JOIN", Box.Centred(friendsJoinPanel, y: 320, width: cardW - 200, height: 84), Green, fontSize: 32);

        // Its centre is 100 lower than the join panel's because it is 200 taller, so both start at
        // 200 and the top edge stays put when the tab changes. A change of either height needs a
        // new centre.
        friendsCreatePanel = privateTablePanel.Add(new Panel("friendsCreatePanel", cardW, 620, Card) { CornerRadius = 28 }).Place(w / 2, 510).Hidden();
        MakeText(friendsCreatePanel, "seatsLabelTxt", "Players", Box.Centred(friendsCreatePanel, y: 50, width: cardW - 60, height: 44), fontSize: 28, colour: TextMuted);
        friends2Btn = MakeButton(friendsCreatePanel, "friends2Btn", "2 PLAYERS", new Box(X: cardW / 4 + 10, Y: 120, Width: cardW / 2 - 50, Height: 80), friend2Sprite, fontSize: 28);
        friends4Btn = MakeButton(friendsCreatePanel, "friends4Btn", "4 PLAYERS", new Box(X: cardW * 3 / 4 - 10, Y: 120, Width: cardW / 2 - 50, Height: 80), friend4Sprite, fontSize: 28);
        // The bound is written out here and again in the refusal in ClickCreateTable, so both
        // texts must change along with FriendRoomRules.MaxEntry.
        MakeText(friendsCreatePanel, "amountLabelTxt", "Entry amount (₹0 to ₹500, empty for free)", Box.Centred(friendsCreatePanel, y: 210, width: cardW - 60, height: 44), fontSize: 26, colour: TextMuted);
        friendsEntryAmountField = MakeField(friendsCreatePanel, "friendsEntryAmountField", ContentType.IntegerNumber, "Amount in ₹", y: 290);
        // Stays blank until an amount is typed or a seat button pressed. An amount of 100 with two
        // seats gives fees of 200 and a pool of 200 * 85 = 17000 paise, which is ₹170.
        pricePoolText = MakeText(friendsCreatePanel, "pricePoolText", "", Box.Centred(friendsCreatePanel, y: 390, width: cardW - 60, height: 50), fontSize: 28, colour: Gold);
        createTableBtn = MakeButton(friendsCreatePanel, "createTableBtn", "CREATE", Box.Centred(friendsCreatePanel, y: 520, width: cardW - 200, height: 84), Green, fontSize: 32);

        // It belongs to the shared node and starts at 830, below the taller create panel's end at
        // 820, so either tab can use it.
        roomNotAvailableTxt = MakeText(privateTablePanel, "roomNotAvailableTxt", "", new Box(X: w / 2, Y: 870, Width: w - 80, Height: 80), fontSize: 28, colour: Red);

        // From the create until the room fills the creator waits here, with the id to pass on and a way out.
        playNotificationPanel = MakeScreen(root, "playNotificationPanel", canvas, Background).Hidden();
        playNotificationBackBtn = MakeButton(playNotificationPanel, "playNotificationBackBtn", "‹", new Box(X: 60, Y: 40, Width: 72, Height: 64), CardLight, fontSize: 40);
        MakeText(playNotificationPanel, "roomTitleTxt", "Your room is ready", new Box(X: w / 2, Y: 40, Width: w - 240, Height: 56), fontSize: 34, colour: Gold);
        var card = playNotificationPanel.Add(new Panel("roomIdCard", cardW, 560, Card) { CornerRadius = 28, BorderColour = Gold, BorderWidth = 3 }).Place(w / 2, 400);
        var pw = card.Size.X;
        MakeText(card, "roomIdLabelTxt", "ROOM ID", Box.Centred(card, y: 50, width: pw - 120, height: 44), fontSize: 28, colour: TextMuted);
        playFriendsIdTxt = MakeText(card, "playFriendsIdTxt", "", Box.Centred(card, y: 130, width: pw - 120, height: 100), fontSize: 84, colour: Gold);
        playFriendsIdTxt.Bold = true;
        roomDetailsTxt = MakeText(card, "roomDetailsTxt", "", Box.Centred(card, y: 215, width: pw - 60, height: 44), fontSize: 28, colour: TextLight);
        MakeText(card, "roomShareHintTxt", "Share the id with your friends", Box.Centred(card, y: 275, width: pw - 60, height: 40), fontSize: 26, colour: TextMuted);
        // COPY and SHARE run from 60 to pw - 60 with 40 between them, the same outer edges as the
        // WhatsApp button below, whose width is pw - 120.
        copyRoomIdBtn = MakeButton(card, "copyRoomIdBtn", "COPY", new Box(X: pw / 4 + 20, Y: 365, Width: pw / 2 - 80, Height: 76), Green, fontSize: 30);
        shareRoomIdBtn = MakeButton(card, "shareRoomIdBtn", "SHARE", new Box(X: pw * 3 / 4 - 20, Y: 365, Width: pw / 2 - 80, Height: 76), Blue, fontSize: 30);
        whatsAppRoomIdBtn = MakeButton(card, "whatsAppRoomIdBtn", "WHATSAPP", Box.Centred(card, y: 475, width: pw - 120, height: 76), Green, fontSize: 30);
        roomWaitingTxt = MakeText(playNotificationPanel, "roomWaitingTxt", "", new Box(X: w / 2, Y: 760, Width: w - 80, Height: 90), fontSize: 30, colour: TextLight);
        cancelRoomBtn = MakeButton(playNotificationPanel, "cancelRoomBtn", "CANCEL ROOM", new Box(X: w / 2, Y: 890, Width: w - 200, Height: 84), Red, fontSize: 32);
    }

    // Five characters: every room id, and every amount up to ten times the bound so that a wrong one can be refused.
    private static InputField MakeField(Panel card, string name, ContentType content, string placeholder, float y) =>
        card.Add(new InputField(name, card.Size.X - 120, 90) { ContentType = content, CharacterLimit = 5, Placeholder = placeholder, FontSize = 40 })
            .Place(card.Size.X / 2, y);

    /// <summary>
    /// LobbyController.Start calls this once; the listeners add up, so it should not run again.
    /// </summary>
    public void Bind(LobbyController m)
    {
        friendsBackBtn.AddListener(m.ClickPlayWithFriendBack);
        friendsJoinBtn.AddListener(m.FriendsJoinBtn);
        friendsCreateBtn.AddListener(m.FriendsCreateBtn);
        friends2Btn.AddListener(m.FriendsSelectPlayer2);
        friends4Btn.AddListener(m.FriendsSelectPlayer4);
        // Runs on every edit, with the text so far: an empty field counts as 0, and a text that
        // cannot be read as a whole number leaves the prize line alone.
        friendsEntryAmountField.AddValueChangedListener(m.OnAmountValueChanged);
        createTableBtn.AddListener(m.ClickCreateTable);
        // The room id has no listener of its own. It is read on this click and again in
        // ConfirmFriendRoom once the server has answered, so the field must not be cleared in
        // between.
        joinRoomBtn.AddListener(m.ClickJoinRoom);
        // The copy and share handlers take the id from the session's playFriendsRoom, not from the
        // text on the card; ClickCreateTable sets it before the waiting screen appears.
        copyRoomIdBtn.AddListener(m.friendsCopyRoomID);
        shareRoomIdBtn.AddListener(m.friendsShareRoomID);
        whatsAppRoomIdBtn.AddListener(m.ClickWhatsAppBtn);
        // Going back cancels the room as well: this handler calls ClickCancelRoom, which ignores a
        // press once the waiting screen is hidden, so a repeated click sends no second RemoveUser.
        playNotificationBackBtn.AddListener(m.playNotificationBack);
        cancelRoomBtn.AddListener(m.ClickCancelRoom);
    }
}
