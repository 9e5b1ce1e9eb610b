/*
 * Takes the local player from connection to the first turn by answering server events.
 * OnUserConnected sends the chosen room's terms, OnRoomConnected asks to join, OnYouConnected
 * fixes the local seat and turns the board to it, and OnPlayerJoinConnected fills in the seats.
 * The two start-play handlers then share OpenTurn, which gives a seat the roll. Seat numbers from
 * the server are checked before they index a table, and a message that fails is logged and
 * ignored.
 */
using System.Globalization;
using Ludo.Client.Match;
using Ludo.Client.Net;
using Ludo.Platform.Graphics;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>
    /// The invariant culture keeps a minus sign the same on the wire whatever the device's
    /// language.
    /// </summary>
    private static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void OnUserConnected(SocketIOEvent e)
    {
        Emit(GameEvents.Rooms, new TestObject
        {
            player_count = Dec(Session.player_count),
            room = Dec(Session.room),
            entry = Dec(Session.entryFee),
            prize1 = Dec(Session.firstprize),
            prize2 = Dec(Session.secondprize),
            prize3 = Dec(Session.thirdprize),
            table_id = Session.table_id,
        });
    }

    private void OnRoomConnected(SocketIOEvent e)
    {
        // A payload that has no "room", or has a JSON null there, gives an empty room text, and
        // the join is still sent.
        var p = EventPayload.Parse(e.data);
        // The room goes back as the server wrote it: a number as its digits, a text with its quotes.
        var roomJson = p.Root is not null && p.Root.TryGetPropertyValue("room", out var v) && v is not null ? v.ToJsonString() : "";
        Emit(GameEvents.PlayerJoin, new TestObject
        {
            name = Session.name,
            email = Session.email,
            commission = Dec(Session.commission),
            room = roomJson,
            points = MoneyFormat.Figure(Session.points),
            avatarStr = Prefs.GetString(StoredKeys.AvatarTex),
        });
    }

    private void OnYouConnected(SocketIOEvent e)
    {
        var p = EventPayload.Parse(e.data);
        // A "YOU" meant for another account must not change the local seat.
        if (p.Text("email") != Session.email)
            return;
        var seat = p.Int("seat");
        if (!BoardRoutes.IsSeat(seat))
        {
            log.Warn($"\"YOU\" names seat {seat}, which the board has not; ignored");
            return;
        }
        // Seat and player count must be stored before playerSort runs: it does nothing unless its
        // argument equals the local seat, and it picks the tokens and decorations to show from the
        // count.
        you = seat;
        Session.player_count = p.Int("player_count");
        if (Session.playfriends)
        {
            Ui.Board.playFriendsIdTxt.Content = "Room ID " + Dec(Session.playFriendsRoom);
            Ui.Board.playNotificationPanel.SetActive(true);
        }
        // The match screen replaces the menu; the waiting screen stays over it until play starts.
        Ui.Menu.MenuScreenObj.SetActive(false);
        Ui.Board.gamePanel.SetActive(true);
        // Saving comes before turning, since playerSort2 records the untouched places that Reset
        // later restores. For local seat 2 the board turns by -180 and seat i takes place (i - 2 +
        // 4) % 4: seat 2 goes to place 0, seat 3 to 1, seat 0 to 2 and seat 1 to 3.
        playerSort2();
        playerSort(seat);
    }

    private void OnPlayerJoinConnected(SocketIOEvent e)
    {
        var p = EventPayload.Parse(e.data);
        var seat = p.Int("seat");
        var bot = p.Int("bot");
        var botPicture = p.Int("botAvatarValue");
        var b = Ui.Board;
        // The bot picture number is checked only for bots; for a person it is never used as an
        // index, so any value passes.
        if (!BoardRoutes.IsSeat(seat) || (bot != 0 && (botPicture < 0 || botPicture >= b.botAvatarSprite.Length)))
        {
            log.Warn($"\"PlayerJoin\" for seat {seat} with bot picture {botPicture} is outside the tables; ignored");
            return;
        }
        b.avatarPlayer[seat].SetActive(true);
        var avatar = AvatarRead(p.Text("avatarStr"));
        // A bot's picture comes first, then the player's own, then the default for this seat.
        var picture = bot != 0 ? b.botAvatarSprite[botPicture]
            : avatar is not null ? Sprite.Create(avatar, new System.Numerics.Vector2(0, 1))
            : b.avatarImg[seat];
        b.avatarPlayer[seat].Sprite = picture;
        Ui.Search.searchPlaersImg[seat].Sprite = picture;
        b.PlayerNameAvatarTxt[seat].Content = p.Text("name");
        playerEnableChe[seat] = true;
        b._bar.SetActive(false);
    }

    private void OnStartPlayConnected(SocketIOEvent e)
    {
        log.Debug("OnStartPlayConnected");
        var c = EventPayload.Parse(e.data).Int("currPlay");
        // Checked before any screen changes, so an ignored message leaves the waiting screen up.
        if (!BoardRoutes.IsSeat(c))
        {
            log.Warn($"\"StartPlay\" for seat {c}; ignored");
            return;
        }
        Ui.Search.searchPanel.SetActive(false);
        Ui.TopBar.topPanel.SetActive(false);
        OpenTurn(c);
        if (Session.playfriends)
            Ui.Board.playNotificationPanel.SetActive(false);
        Ui.Board.gameStartPanel.SetActive(false);
    }

    private void OnStartPlay2Connected(SocketIOEvent e)
    {
        log.Debug("OnStartPlayConnected2");
        var p = EventPayload.Parse(e.data);
        var c = p.Int("currPlay");
        if (!BoardRoutes.IsSeat(c))
        {
            log.Warn($"\"StartPlay2\" for seat {c}; ignored");
            return;
        }
        OpenTurn(c);
        // The room text is taken from this message, not from Session, and the request goes out
        // only when the seat was valid.
        Emit(GameEvents.FeeCallback, new TestObject
        {
            name = Session.name,
            email = Session.email,
            commission = Dec(Session.commission),
            room = p.Text("room"),
        });
    }

    private void OnPlayedConnected(SocketIOEvent e) => Session.played = EventPayload.Parse(e.data).Int("playedValue");

    /// <summary>Shows seat <paramref name="c"/>'s roll button and highlight, brings the die to it and restarts the timer ring.</summary>
    private void OpenTurn(int c)
    {
        // Callers check the seat first, because it indexes the widget arrays here unchecked.
        var b = Ui.Board;
        // Roll compares this with the local seat, so pressing the button shown for another
        // player's turn sends nothing.
        playerCurrValue = c;
        b.diceBtn[c].SetActive(true);
        b.boardAnimObj[c].SetActive(true);
        setBoardAnim1(c);
        // Positions are read from the seat's widgets at this moment, so die and ring follow the
        // places playerSort gave them.
        b.diceMainBlackImg.Position = b.diceBtn[c].Position;
        b._bar.Position = b.avatarPlayer[c].Position;
        b._bar.SetActive(true);
        bar_value = 0;
    }

    /// <summary>A player's picture from its Base64 text, or null when there is none or it does not decode within the bound.</summary>
    public Picture? AvatarRead(string base64Tex)
    {
        // Having no picture is ordinary and returns quietly; only text that fails to decode is
        // logged. Callers show a default on null.
        if (string.IsNullOrEmpty(base64Tex))
            return null;
        if (Ludo.Platform.Images.Base64Image.TryDecodePicture(base64Tex, MaxAvatarPixels, out var picture) && picture is not null)
            return picture;
        log.Info("a player's picture does not decode within the bound; the default is shown");
        return null;
    }

    public void setBoardAnim1(int i)
    {
        if (BoardRoutes.IsSeat(i))
            Ui.Board.boardAnimObj[i].GetAnimator().SetBool("BoardAnim1", true);
    }

    public void setHeroRotateAnim(int i)
    {
        if (BoardRoutes.IsSeat(i))
            Ui.Board.heroRotateCircle[i].GetAnimator().SetBool("cRotate", true);
    }

    public void setHeroAnim(Ludo.Platform.Scene.Node pAnim, bool chValue) => pAnim.GetAnimator().SetBool("HeroAnim", chValue);
}
