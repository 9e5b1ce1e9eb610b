using System.Collections;
using Ludo.Client.Match;
using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    // Token name groups in the order a tap is matched, and the seat each group names.
    private static readonly (int Group, int Seat)[] TapOrder = [(1, 0), (2, 2), (3, 1), (4, 3)];

    private readonly Random dieTilt = new();

    /// <summary>Fills the turn timer ring: 200 is full.</summary>
    public void barChange(float healthValue) => Ui.Board._bar.FillAmount = healthValue / 100f * 180f / 360f;

    /// <summary>The selection flags of seat <paramref name="seat"/>'s tokens.</summary>
    public bool[] SelectionFlags(int seat) => seat switch
    {
        0 => heroRotateChe,
        1 => heroRotateChe2,
        2 => heroRotateChe3,
        _ => heroRotateChe4,
    };

    public void ClickDiceRotate() => Roll();

    public void ClickDiceRotate2() => Roll();

    public void ClickDiceRotate3() => Roll();

    public void ClickDiceRotate4() => Roll();

    private void Roll()
    {
        if (you != playerCurrValue)
            return;
        socket.Emit(GameEvents.Click);
    }

    // The server follows every "CLICK" with its "CLICKOUT"; the die sounds there, with the die's animation, once a roll.
    private void OnCLICKConnected(SocketIOEvent e)
    {
        log.Debug("Click");
        log.Debug("On Click Connected");
    }

    private void OnCLICKOUTConnected(SocketIOEvent e)
    {
        log.Debug("On ClickOUTConnected: " + e.data);
        var p = EventPayload.Parse(e.data);
        var c = p.Int("currPlay");
        var d = p.Int("diceRValue");
        int[] values = [p.Int("value1"), p.Int("value2"), p.Int("value3"), p.Int("value4")];
        if (!BoardRoutes.IsSeat(c) || d is < 1 or > 6 || !values.All(BoardRoutes.IsStep))
        {
            log.Warn($"\"CLICKOUT\" for seat {c} with die {d} is outside the tables; ignored");
            return;
        }
        var b = Ui.Board;
        if (p.Text("cEnableChe") == "yes")
        {
            b.skipObject[c].SetActive(true);
            b.skipText[c].Content = Dec(p.Int("skip")) + "/3 skip available";
            Context.Scheduler.Start(skipFunc(c), this);
        }
        soundPlay(DiceSound);
        b.diceBtn[c].SetActive(false);
        Context.Scheduler.Start(DiceBlackAnimate(d), this);
        b.diceMainBlackImg.SetActive(true);
        selectDiceAnimateChe = true;
        b._bar.SetActive(false);
        var tokens = b.Tokens(c);
        for (var i = 0; i < 4; i++)
        {
            b.heroRotateCircle[i].Position = tokens[i].Position;
            setHeroRotateAnim(i);
        }
        var flags = SelectionFlags(c);
        for (var i = 0; i < 4; i++)
        {
            if (values[i] == BoardRoutes.HomeStep || values[i] + d > BoardRoutes.HomeStep)
                continue;
            b.heroRotateCircle[i].SetActive(true);
            // A movable token goes over any others sharing its cell, so a tap there reaches it.
            tokens[i].SetAsLastSibling();
            if (c == you)
                flags[i] = true;
        }
    }

    /// <summary>The rolling die: a new face and tilt each frame for about half a second, then the rolled face upright.</summary>
    public IEnumerator DiceBlackAnimate(int diceRValue)
    {
        var die = Ui.Board.diceMainBlackImg;
        var faces = Ui.Board.diceBlack;
        float t = 0;
        var f = 0;
        while (t < 1)
        {
            f = f + 1 == 6 ? 0 : f + 1;
            die.Sprite = faces[f];
            die.Rotation = dieTilt.Next(10, 300);
            t += 2 * Context.Clock.DeltaTime;
            yield return null;
        }
        die.Sprite = faces[diceRValue - 1];
        die.Rotation = 0;
    }

    /// <summary>Hides seat <paramref name="cValue"/>'s skip note about two seconds after it was shown.</summary>
    public IEnumerator skipFunc(int cValue)
    {
        log.Debug("skipFunc");
        float t = 0;
        while (t < 1)
        {
            t += 0.5f * Context.Clock.DeltaTime;
            yield return null;
        }
        Ui.Board.skipObject[cValue].SetActive(false);
        Ui.Board.skipText[cValue].Content = "";
    }

    /// <summary>A tap on a token: the tapped object's name chooses it when its selection flag is set.</summary>
    public void ClickDiceSelect()
    {
        if (!selectDiceAnimateChe)
            return;
        var tapped = Context.Scene.Selected?.Name;
        var choice = 0;
        foreach (var (group, seat) in TapOrder)
        {
            var flags = SelectionFlags(seat);
            for (var k = 1; k <= 4 && choice == 0; k++)
            {
                if (tapped == $"Hero{group}{k}" && flags[k - 1])
                    choice = k;
            }
            if (choice != 0)
                break;
        }
        for (var seat = 0; seat < 4; seat++)
            Array.Clear(SelectionFlags(seat));
        if (choice == 0)
            return;
        selectDiceAnimateChe = false;
        HideRings();
        Emit(GameEvents.SelectDice, new TestObject { select_dice = Dec(choice) });
    }

    private void HideRings()
    {
        foreach (var ring in Ui.Board.heroRotateCircle)
            ring.SetActive(false);
    }

    private void OnDiceInitConnected(SocketIOEvent e)
    {
        log.Debug("Game Started: F");
        foreach (var token in Ui.Board.AllTokens)
            setHeroAnim(token, false);
        Ui.Board.gameStartPanel.SetActive(true);
    }

    private void OnSelectDiceEndConnected(SocketIOEvent e)
    {
        OnDiceHideRelease();
        selectDiceAnimateChe = false;
        HideRings();
    }

    /// <summary>Shows all sixteen tokens again, undoing any hidden by "DiceHide".</summary>
    public void OnDiceHideRelease()
    {
        foreach (var token in Ui.Board.AllTokens)
            token.SetActive(true);
    }

    private void OntTimerConnected(SocketIOEvent e) => Ui.Board.tTimer.Content = EventPayload.Parse(e.data).Text("tTimer");

    private void OnNextPlayerConnected(SocketIOEvent e)
    {
        log.Debug("OnNextPlayerConnected");
        for (var i = 0; i < 4; i++)
        {
            Ui.Board.diceBtn[i].SetActive(false);
            Ui.Board.boardAnimObj[i].SetActive(false);
        }
    }

    private void OnReButtonEnableConnected(SocketIOEvent e)
    {
        var c = EventPayload.Parse(e.data).Int("currPlay");
        if (!BoardRoutes.IsSeat(c))
        {
            log.Warn($"\"ReButtonEnable\" for seat {c}; ignored");
            return;
        }
        playerCurrValue = c;
        Ui.Board.diceBtn[c].SetActive(true);
    }
}
