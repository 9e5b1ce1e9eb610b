/*
 * Gathers the final standings row by row, shows them when the match ends, and takes the player
 * back to the menu. Each detail event adds a row to winArr; the game-over event then draws those
 * rows into the result panel, and the share text reads the same list. Row order is the placing:
 * index 0 is the winner. The leave and back clicks close their panels, bring back the menu screens
 * and call Reset, which empties winArr, so the share text has a result to tell only before that.
 */
using Ludo.Client.Shell;
using Ludo.Client.Net;
using Ludo.Platform.Graphics;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Match;

public sealed partial class MatchController
{
    private void OnGameOverDetailConnected(SocketIOEvent e)
    {
        if (Read<GameOverDetailNotice>(e) is not { } row)
            return;
        // Rows beyond the panel's four are never shown, so they are not kept either.
        if (winArr.Count < result.winPlayerPanel.Length)
            winArr.Add(row);
        // Runs whether or not the row was kept, and only for the local seat's row, so other
        // players' rows send nothing.
        if (row.seat == you)
            shell.Emit(GameEvents.Played, new TestObject { email = Session.email });
    }

    private void OnGameOverConnected(SocketIOEvent e)
    {
        // The match is over on the server: nothing is held for this player any more.
        Session.matchHeld = false;
        // An app that shows no match (left it, or started afresh) has no rows to show.
        if (!board.gamePanel.ActiveSelf)
        {
            log.Info("\"GameOver\" with no match on screen; ignored");
            // Rows left here would fill the four places and keep out those of the next match.
            winArr.Clear();
            return;
        }
        var r = result;
        leave.leaveConfirmationPanel.SetActive(false);
        r.GameOverPanel.SetActive(true);
        // A player count other than 2 or 4 gives 0, which hides all the row panels.
        var rows = Session.player_count switch
        {
            2 => 2,
            4 => 4,
            _ => 0,
        };
        for (var i = 0; i < 4; i++)
            r.winPlayerPanel[i].SetActive(i < rows);
        for (var i = 0; i < winArr.Count && i < r.winPlayerPanel.Length; i++)
        {
            var p = winArr[i];
            var botPicture = p.botAvatarValue;
            Sprite picture;
            if (p.bot != 0)
            {
                // A picture index outside the bot table falls back to the default picture instead
                // of throwing.
                picture = botPicture >= 0 && botPicture < board.botAvatarSprite.Length ? board.botAvatarSprite[botPicture] : board.avatarImg[0];
            }
            else if (AvatarRead(p.avatarStr) is { } avatar)
            {
                picture = Sprite.Create(avatar, new System.Numerics.Vector2(0, 1));
            }
            else
            {
                // Reached when a human player's avatar text is empty or does not decode, since
                // AvatarRead returns null for both.
                picture = board.avatarImg[0];
            }
            r.winAvatarObj[i].Sprite = picture;
            if (i == 0)
                r.winnerPlayerImg.Sprite = picture;
            r.ShowRow(i, p.name, MatchTexts.RowLine(p.end, p.removed, i + 1));
            ServerText.Show(r.winScoreTxt[i], p.score);
        }
        r.ShowEndLine(winArr.Count > 0 ? MatchTexts.EndLine(winArr[0].end) : "", rows);
        // Needed for a reveal that came before this event: its handler refreshes the line only
        // while the panel is open. A later reveal updates the line itself.
        ShowDiceVerdict();
    }

    /// <summary>What the share button offers for the last result: the player's place and score, the app's name and link.</summary>
    public string GameOverShareText
    {
        get
        {
            // Without rows there is no winner to read, and winArr[0] below would throw.
            if (winArr.Count == 0)
                return MatchTexts.Share(null, null, 0, null, null, shell.Deployment.AppUrl);
            var own = winArr.FindIndex(row => row.seat == you);
            // The larger figure wins: a table of 4 with 2 rows counts 4 players, while an unset
            // table size with 3 rows counts 3.
            var players = Session.player_count is 2 or 4 ? Math.Max(Session.player_count, winArr.Count) : winArr.Count;
            // An own index of 1 gives the ordinal of 2; when no row has the local seat, FindIndex
            // gives -1 and both place and score go as null.
            return MatchTexts.Share(own < 0 ? null : MatchTexts.Ordinal(own + 1), own < 0 ? null : winArr[own].score, players,
                winArr[0].name, winArr[0].score, shell.Deployment.AppUrl);
        }
    }

    public void ClickLeaveRoom()
    {
        shell.Emit(GameEvents.RemoveUser, new TestObject());
        shell.soundPlay(ButtonSound);
        shell.backLoadingChe = true;
        leave.leaveConfirmationPanel.SetActive(false);
        leave.playerLeftPanel.SetActive(false);
        result.GameOverPanel.SetActive(false);
        BackToMenuScreens();
        Reset();
    }

    public void ClickInGameLeaveRoom()
    {
        shell.Emit(GameEvents.RemoveUser, new TestObject());
        shell.backLoadingChe = true;
        leave.backPanel.SetActive(false);
        shell.soundPlay(ButtonSound);
        leave.leaveConfirmationPanel.SetActive(false);
        result.GameOverPanel.SetActive(false);
        BackToMenuScreens();
        Reset();
    }

    /// <summary>
    /// Unlike the two leave clicks, this sends no RemoveUser; it asks for the deposit by email once
    /// the screen is reset.
    /// </summary>
    public void ClickBackMenu()
    {
        leave.timedOutPanel.SetActive(false);
        result.GameOverPanel.SetActive(false);
        BackToMenuScreens();
        Reset();
        shell.Emit(GameEvents.GetDeposit, new TestObject { email = Session.email });
    }

    /// <summary>
    /// Only opens the panel: the match goes on and the server hears nothing until leaving is
    /// confirmed.
    /// </summary>
    public void ClickBackInGame()
    {
        leave.backPanel.SetActive(true);
        shell.soundPlay(ButtonSound);
    }

    public void ClickInGameClose()
    {
        leave.backPanel.SetActive(false);
        shell.soundPlay(ButtonSound);
    }

    public void GameOverShare() => shell.Sharing.ShareText(GameOverShareText);

    /// <summary>Returns the match screen to its pre-match condition; tokens, the seat values and the roll flags stay.</summary>
    public void Reset()
    {
        log.Debug("Reset");
        Session.matchHeld = false;
        playerSortClear();
        var b = board;
        var r = result;
        for (var i = 0; i < 4; i++)
        {
            b.heroRotateCircle[i].SetActive(false);
            b.stackPads[i].SetActive(false);
            heroRotateChe[i] = heroRotateChe2[i] = heroRotateChe3[i] = heroRotateChe4[i] = false;
            b.avatarPlayer[i].SetActive(false);
            b.scoreTxt[i].Content = "";
            b.playerObjects[i].SetActive(false);
            r.winPlayerPanel[i].SetActive(false);
        }
        for (var i = 0; i < 4; i++)
        {
            // Seat 0's highlight is left on and the other three go off.
            b.boardAnimObj[i].SetActive(i == 0);
            b.diceBtn[i].SetActive(false);
        }
        foreach (var seat in search.searchPlaersImg)
            seat.Sprite = search.emptySearchObj.Sprite;
        r.winPlayerTxt[0].Content = "";
        r.winPlayerTxt[1].Content = "";
        foreach (var reason in r.winReasonTxt)
            reason.Content = "";
        r.endReasonTxt.Content = "";
        b.matchClockPanel.SetActive(false);
        b.matchClockTxt.Content = "";
        matchSecondsSent = -1;
        foreach (var label in b.scoreTxt2)
            label.Content = "";
        shell.SetLoading(false);
        winArr.Clear();
        // With no proof held, further rolls are not recorded and a late reveal is logged and
        // ignored; with no room, the receipt click shows a notice instead of asking the server.
        Dice = null;
        MatchRoom = null;
        r.ShowDice(null);
        shell.TopBar.topPanel.SetActive(true);
        bar_value = 0;
        b._bar.FillAmount = 0;
        // Left set, it would make the next seating show a friends' room ID.
        Session.playfriends = false;
        b.playNotificationPanel.SetActive(false);
    }

    /// <summary>The menu and its game modes come back in place of the match screen; the waiting screen stays closed over them.</summary>
    private void BackToMenuScreens()
    {
        // Other handlers test this panel to tell whether a match is on screen, so once it is
        // hidden late "StartPlay" and "GameOver" events are ignored.
        board.gamePanel.SetActive(false);
        shell.Menu.MenuScreenObj.SetActive(true);
        search.searchPanel.SetActive(false);
        shell.Menu.GameModeObj.SetActive(true);
    }
}
