using System.Globalization;
using Ludo.Client.Net;
using Ludo.Platform.Graphics;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Match;

public sealed partial class MatchController
{
    private static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void OnUserConnected(SocketIOEvent e)
    {
        // The table started: the server holds the seat from here, so quitting the app no longer gives it up.
        Session.matchHeld = true;
        shell.Emit(GameEvents.Rooms, new TestObject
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
        if (Read<RoomConnectedNotice>(e) is not { } p)
            return;
        // The room goes back as the server wrote it: a number as its digits, a text with its quotes.
        var roomJson = p.RoomJson();
        Session.matchHeld = true;
        shell.Emit(GameEvents.PlayerJoin, new TestObject
        {
            name = Session.name,
            email = Session.email,
            commission = Dec(Session.commission),
            room = roomJson,
            points = MoneyFormat.Figure(Session.points),
            avatarStr = shell.Prefs.GetString(StoredKeys.AvatarTex),
        });
    }

    private void OnYouConnected(SocketIOEvent e)
    {
        if (Read<YouNotice>(e) is not { } p || p.email != Session.email)
            return;
        var seat = p.seat;
        if (!BoardRoutes.IsSeat(seat))
        {
            Refused(e, $"\"YOU\" names seat {seat}, which the board has not; ignored");
            return;
        }
        // Said again to a returning player whose board still stands: the board is already turned to this seat.
        var turned = board.gamePanel.ActiveSelf && you == seat && Session.player_count == p.player_count;
        Session.matchHeld = true;
        you = seat;
        Session.player_count = p.player_count;
        if (Session.playfriends)
        {
            board.playFriendsIdTxt.Content = "Room ID " + Dec(Session.playFriendsRoom);
            board.playNotificationPanel.SetActive(true);
        }
        // The match screen replaces the menu; the waiting screen stays over it until play starts.
        shell.Menu.MenuScreenObj.SetActive(false);
        board.gamePanel.SetActive(true);
        if (turned)
            return;
        // Until the first turn the waiting screen stands over the board; from it the player may still back out.
        search.searchPanel.SetActive(true);
        playerSort2();
        playerSort(seat);
    }

    private void OnPlayerJoinConnected(SocketIOEvent e)
    {
        if (Read<PlayerJoinNotice>(e) is not { } p)
            return;
        var (seat, bot, botPicture) = (p.seat, p.bot, p.botAvatarValue);
        var b = board;
        if (!BoardRoutes.IsSeat(seat) || (bot != 0 && (botPicture < 0 || botPicture >= b.botAvatarSprite.Length)))
        {
            Refused(e, $"\"PlayerJoin\" for seat {seat} with bot picture {botPicture} is outside the tables; ignored");
            return;
        }
        b.avatarPlayer[seat].SetActive(true);
        var avatar = AvatarRead(p.avatarStr);
        var picture = bot != 0 ? b.botAvatarSprite[botPicture]
            : avatar is not null ? Sprite.Create(avatar, new System.Numerics.Vector2(0, 1))
            : b.avatarImg[seat];
        b.avatarPlayer[seat].Sprite = picture;
        search.searchPlaersImg[seat].Sprite = picture;
        ServerText.Show(b.PlayerNameAvatarTxt[seat], p.name);
        playerEnableChe[seat] = true;
        b._bar.SetActive(false);
    }

    private void OnStartPlayConnected(SocketIOEvent e)
    {
        log.Debug("OnStartPlayConnected");
        if (Read<CurrentPlayerNotice>(e) is not { currPlay: var c })
            return;
        if (!BoardRoutes.IsSeat(c))
        {
            Refused(e, $"\"StartPlay\" for seat {c}; ignored");
            return;
        }
        // A turn of a match this app does not show (left it, or not yet told its seat) must not take the menu's top bar.
        if (!board.gamePanel.ActiveSelf)
        {
            log.Info("\"StartPlay\" with no match on screen; ignored");
            return;
        }
        search.searchPanel.SetActive(false);
        shell.TopBar.topPanel.SetActive(false);
        OpenTurn(c);
        if (Session.playfriends)
            board.playNotificationPanel.SetActive(false);
        board.gameStartPanel.SetActive(false);
    }

    private void OnStartPlay2Connected(SocketIOEvent e)
    {
        log.Debug("OnStartPlayConnected2");
        if (Read<StartPlay2Notice>(e) is not { } p)
            return;
        var c = p.currPlay;
        if (!BoardRoutes.IsSeat(c))
        {
            Refused(e, $"\"StartPlay2\" for seat {c}; ignored");
            return;
        }
        OpenTurn(c);
        shell.Emit(GameEvents.FeeCallback, new TestObject
        {
            name = Session.name,
            email = Session.email,
            commission = Dec(Session.commission),
            room = p.room,
        });
    }

    private void OnPlayedConnected(SocketIOEvent e)
    {
        if (Read<PlayedNotice>(e) is { } p)
            Session.played = p.playedValue;
    }

    /// <summary>Shows seat <paramref name="c"/>'s roll button and highlight, brings the die to it and restarts the timer ring.</summary>
    private void OpenTurn(int c)
    {
        var b = board;
        playerCurrValue = c;
        b.diceBtn[c].SetActive(true);
        b.boardAnimObj[c].SetActive(true);
        setBoardAnim1(c);
        b.diceMainBlackImg.Position = b.diceBtn[c].Position;
        b._bar.Position = b.avatarPlayer[c].Position;
        b._bar.SetActive(true);
        bar_value = 0;
    }

    /// <summary>A player's picture from its Base64 text, or null when there is none or it does not decode within the bound.</summary>
    public Picture? AvatarRead(string base64Tex)
    {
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
            board.boardAnimObj[i].GetAnimator().SetBool("BoardAnim1", true);
    }

    public void setHeroRotateAnim(int i)
    {
        if (BoardRoutes.IsSeat(i))
            board.heroRotateCircle[i].GetAnimator().SetBool("cRotate", true);
    }

    public void setHeroAnim(Ludo.Platform.Scene.Node pAnim, bool chValue) => pAnim.GetAnimator().SetBool("HeroAnim", chValue);
}
