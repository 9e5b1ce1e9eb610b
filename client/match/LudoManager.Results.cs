/*
 * Ends a match: gathers the results, fills the game-over panel and brings the menu back.
 * OnGameOverDetailConnected stores payloads in winArr and OnGameOverConnected reads them in that
 * order, so details must arrive before the game-over event to be shown. The two leave handlers and
 * ClickBackMenu switch screens through BackToMenuScreens, then call Reset, which empties winArr
 * and clears the seats for the next match.
 */
using Ludo.Client.Match;
using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    private void OnGameOverDetailConnected(SocketIOEvent e)
    {
        // The payload is kept unparsed, and its place in the list becomes its row on the panel; a
        // null payload still takes a row, as empty text.
        winArr.Add(e.data ?? "");
        // Of the details received, only one naming the local seat reports the match as played for
        // this account.
        if (EventPayload.Parse(e.data).Int("seat") == you)
            Emit(GameEvents.Played, new TestObject { email = Session.email });
    }

    private void OnGameOverConnected(SocketIOEvent e)
    {
        var r = Ui.Result;
        Ui.Leave.leaveConfirmationPanel.SetActive(false);
        r.GameOverPanel.SetActive(true);
        // Only the counts 2 and 4 open rows; any other count leaves all four hidden, though the
        // loop further down still fills them from winArr.
        var rows = Session.player_count switch
        {
            2 => 2,
            4 => 4,
            _ => 0,
        };
        for (var i = 0; i < 4; i++)
            r.winPlayerPanel[i].SetActive(i < rows);
        // Rows beyond the panel's four are not shown.
        for (var i = 0; i < winArr.Count && i < r.winPlayerPanel.Length; i++)
        {
            var p = EventPayload.Parse(winArr[i]);
            var botPicture = p.Int("botAvatarValue");
            var board = Ui.Board;
            Ludo.Platform.Graphics.Sprite picture;
            if (p.Int("bot") != 0)
            {
                // A bot number outside the sprite table falls back to the first default avatar
                // instead of throwing.
                picture = botPicture >= 0 && botPicture < board.botAvatarSprite.Length ? board.botAvatarSprite[botPicture] : board.avatarImg[0];
            }
            else if (AvatarRead(p.Text("avatarStr")) is { } avatar)
            {
                picture = Ludo.Platform.Graphics.Sprite.Create(avatar, new System.Numerics.Vector2(0, 1));
            }
            else
            {
                picture = board.avatarImg[0];
            }
            r.winAvatarObj[i].Sprite = picture;
            // The first detail received supplies the winner picture as well as row 0.
            if (i == 0)
                r.winnerPlayerImg.Sprite = picture;
            r.winPlayerTxt[i].Content = p.Text("name");
            r.winScoreTxt[i].Content = p.Text("score");
        }
    }

    public void ClickLeaveRoom()
    {
        Emit(GameEvents.RemoveUser, new TestObject());
        soundPlay(ButtonSound);
        backLoadingChe = true;
        Ui.Leave.leaveConfirmationPanel.SetActive(false);
        Ui.Leave.playerLeftPanel.SetActive(false);
        Ui.Result.GameOverPanel.SetActive(false);
        BackToMenuScreens();
        Reset();
    }

    public void ClickInGameLeaveRoom()
    {
        Emit(GameEvents.RemoveUser, new TestObject());
        backLoadingChe = true;
        Ui.Leave.backPanel.SetActive(false);
        soundPlay(ButtonSound);
        Ui.Leave.leaveConfirmationPanel.SetActive(false);
        Ui.Result.GameOverPanel.SetActive(false);
        BackToMenuScreens();
        Reset();
    }

    /// <summary>
    /// Unlike the two leave handlers, this sends no RemoveUser; it asks for the deposit once the
    /// menu is back and the match is reset.
    /// </summary>
    public void ClickBackMenu()
    {
        Ui.Leave.timedOutPanel.SetActive(false);
        Ui.Result.GameOverPanel.SetActive(false);
        BackToMenuScreens();
        Reset();
        Emit(GameEvents.GetDeposit, new TestObject { email = Session.email });
    }

    public void ClickBackInGame()
    {
        Ui.Leave.backPanel.SetActive(true);
        soundPlay(ButtonSound);
    }

    public void ClickInGameClose()
    {
        Ui.Leave.backPanel.SetActive(false);
        soundPlay(ButtonSound);
    }

    public const string GameOverShareText = "Ludo App ";

    public void GameOverShare() => ShareOthers3();

    public void ShareOthers3() => Sharing.ShareText(GameOverShareText);

    /// <summary>Returns the match screen to its pre-match condition; tokens, the seat values and the roll flags stay.</summary>
    public void Reset()
    {
        log.Debug("Reset");
        // playerSort moves the seat widgets from wherever they stand, so without this the next
        // "YOU" would save and turn places already turned for this match.
        playerSortClear();
        var b = Ui.Board;
        var r = Ui.Result;
        for (var i = 0; i < 4; i++)
        {
            b.heroRotateCircle[i].SetActive(false);
            heroRotateChe[i] = heroRotateChe2[i] = heroRotateChe3[i] = heroRotateChe4[i] = false;
            b.avatarPlayer[i].SetActive(false);
            b.scoreTxt[i].Content = "";
            b.playerObjects[i].SetActive(false);
            r.winPlayerPanel[i].SetActive(false);
        }
        for (var i = 0; i < 4; i++)
        {
            b.boardAnimObj[i].SetActive(i == 0);
            b.diceBtn[i].SetActive(false);
        }
        foreach (var seat in Ui.Search.searchPlaersImg)
            seat.Sprite = Ui.Search.emptySearchObj.Sprite;
        r.winPlayerTxt[0].Content = "";
        r.winPlayerTxt[1].Content = "";
        SetLoading(false);
        // Left filled, the list would put this match's rows ahead of the next one's and show the
        // old winner again.
        winArr.Clear();
        Ui.TopBar.topPanel.SetActive(true);
        bar_value = 0;
        b._bar.FillAmount = 0;
        Session.playfriends = false;
        b.playNotificationPanel.SetActive(false);
    }

    /// <summary>The menu and its game modes come back in place of the match screen; the waiting screen stays closed over them.</summary>
    private void BackToMenuScreens()
    {
        Ui.Board.gamePanel.SetActive(false);
        Ui.Menu.MenuScreenObj.SetActive(true);
        Ui.Search.searchPanel.SetActive(false);
        Ui.Menu.GameModeObj.SetActive(true);
    }
}
