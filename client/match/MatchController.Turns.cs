using Ludo.Client.Shell;
using System.Collections;
using Ludo.Client.Net;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using static Ludo.Client.Shell.UiKit;

namespace Ludo.Client.Match;

public sealed partial class MatchController
{
    // Token name groups in the order a tap is matched, and the seat each group names.
    private static readonly (int Group, int Seat)[] TapOrder = [(1, 0), (2, 2), (3, 1), (4, 3)];

    private readonly Random dieTilt = new();

    // The match clock turns red for its last minute.
    private const int LastMinute = 60;

    // The match clock's last figure from the server (-1: none) and when it came, on the app's wall clock.
    private int matchSecondsSent = -1;

    // The match clock's text as last written, and the seconds it shows.
    private string? clockShownText;
    private int clockShownSeconds = -1;
    private DateTimeOffset matchSecondsAt;

    /// <summary>Fills the turn timer ring: 200 is full.</summary>
    public void barChange(float healthValue) => board._bar.FillAmount = healthValue / 100f * 180f / 360f;

    /// <summary>Which of seat <paramref name="seat"/>'s tokens a tap may choose now.</summary>
    public IReadOnlyList<bool> SelectableTokens(int seat) => SelectionFlags(seat);

    // The selection flags of seat <paramref name="seat"/>'s tokens.
    private bool[] SelectionFlags(int seat) => seat switch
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
        shell.Emit(GameEvents.Click);
    }

    // The server follows every "CLICK" with its "CLICKOUT"; the die sounds there, with the die's animation, once a roll.
    private void OnCLICKConnected(SocketIOEvent e)
    {
        log.Debug("Click");
        if (Read<ClickNotice>(e) is { } click)
            SawRoll(click);
    }

    private void OnCLICKOUTConnected(SocketIOEvent e)
    {
        log.Debug("On ClickOUTConnected: " + LogText.Clip(e.data));
        if (Read<ClickOutNotice>(e) is not { } p)
            return;
        var (c, d) = (p.currPlay, p.diceRValue);
        int[] values = [p.value1, p.value2, p.value3, p.value4];
        if (!BoardRoutes.IsSeat(c) || d is < 1 or > 6 || !values.All(BoardRoutes.IsStep))
        {
            Refused(e, $"\"CLICKOUT\" for seat {c} with die {d} is outside the tables; ignored");
            return;
        }
        var b = board;
        if (p.cEnableChe == "yes")
        {
            b.skipObject[c].SetActive(true);
            b.skipText[c].Content = MatchTexts.MissedTurns(p.missed, p.skip);
            Context.Scheduler.Start(skipFunc(c), this);
        }
        shell.soundPlay(DiceSound);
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
        // Highest first: a movable token goes over any others sharing its cell, the lowest-numbered over them all, so a
        // tap on a stack reaches the token the server itself picks first among equal moves.
        for (var i = 3; i >= 0; i--)
        {
            if (values[i] == BoardRoutes.HomeStep || values[i] + d > BoardRoutes.HomeStep)
                continue;
            b.heroRotateCircle[i].SetActive(true);
            tokens[i].SetAsLastSibling();
            if (c == you)
                flags[i] = true;
        }
        if (c == you)
            ShowStackPads(values);
    }

    /// <summary>The rolling die: a new face and tilt each frame for about half a second, then the rolled face upright.</summary>
    public IEnumerator DiceBlackAnimate(int diceRValue)
    {
        var die = board.diceMainBlackImg;
        var faces = board.diceBlack;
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
        board.skipObject[cValue].SetActive(false);
        board.skipText[cValue].Content = "";
    }

    /// <summary>
    /// A tap on a token: the tapped object's name chooses it when its selection flag is set. A tap on a stack's cell,
    /// or on a stacked token that cannot be chosen, chooses the stack's first choosable local token.
    /// </summary>
    public void ClickDiceSelect()
    {
        if (!selectDiceAnimateChe)
            return;
        var selected = Context.Scene.Selected;
        var tapped = selected?.Name;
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
        if (choice == 0)
            choice = TapOnStack(selected) + 1;
        for (var seat = 0; seat < 4; seat++)
            Array.Clear(SelectionFlags(seat));
        if (choice == 0)
            return;
        selectDiceAnimateChe = false;
        HideRings();
        shell.Emit(GameEvents.SelectDice, new TestObject { select_dice = Dec(choice) });
    }

    private void HideRings()
    {
        foreach (var ring in board.heroRotateCircle)
            ring.SetActive(false);
        HideStackPads();
    }

    private void OnDiceInitConnected(SocketIOEvent e)
    {
        log.Debug("Game Started: F");
        foreach (var token in board.AllTokens)
            setHeroAnim(token, false);
        ShowSeatsInPlay();
        board.gameStartPanel.SetActive(true);
    }

    private void OnSelectDiceEndConnected(SocketIOEvent e)
    {
        OnDiceHideRelease();
        selectDiceAnimateChe = false;
        HideRings();
    }

    /// <summary>Shows the tokens of every seat in play again, undoing any hidden by "DiceHide".</summary>
    public void OnDiceHideRelease() => ShowSeatsInPlay();

    private void OntTimerConnected(SocketIOEvent e)
    {
        if (Read<TimerNotice>(e) is not { } p)
            return;
        ServerText.Show(board.tTimer, p.tTimer);
        // A server without the match's figure leaves the clock hidden rather than showing a guess.
        matchSecondsSent = MatchTexts.Seconds(p.matchTimer) ?? -1;
        matchSecondsAt = Context.Time.GetUtcNow();
        board.matchClockPanel.SetActive(matchSecondsSent >= 0);
        ShowMatchClock();
    }

    /// <summary>
    /// The match clock between the server's figures: it counts down on the app's clock from the last one, whole seconds
    /// gone since it came. The server rounds its figure up, so the count never runs ahead of the server; each "tTimer"
    /// sets it again, and between turns, when none comes, it keeps going.
    /// </summary>
    private void ShowMatchClock()
    {
        if (matchSecondsSent < 0)
        {
            board.matchClockTxt.Content = "";
            return;
        }
        var gone = Math.Max(0, (Context.Time.GetUtcNow() - matchSecondsAt).TotalSeconds);
        var left = (int)Math.Max(0, matchSecondsSent - Math.Floor(Math.Min(gone, matchSecondsSent)));
        // Written again only when the second changes (or something else wrote the text): it is asked every frame.
        if (left != clockShownSeconds || !ReferenceEquals(board.matchClockTxt.Content, clockShownText))
        {
            clockShownText = MatchTexts.Clock(left);
            clockShownSeconds = left;
            board.matchClockTxt.Content = clockShownText;
        }
        board.matchClockTxt.Colour = left <= LastMinute ? Red : TextLight;
    }

    private void OnNextPlayerConnected(SocketIOEvent e)
    {
        log.Debug("OnNextPlayerConnected");
        for (var i = 0; i < 4; i++)
        {
            board.diceBtn[i].SetActive(false);
            board.boardAnimObj[i].SetActive(false);
        }
    }

    private void OnReButtonEnableConnected(SocketIOEvent e)
    {
        if (Read<CurrentPlayerNotice>(e) is not { currPlay: var c })
            return;
        if (!BoardRoutes.IsSeat(c))
        {
            Refused(e, $"\"ReButtonEnable\" for seat {c}; ignored");
            return;
        }
        playerCurrValue = c;
        board.diceBtn[c].SetActive(true);
    }
}
