using Ludo.Client.Shell;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Client.Net;
using Ludo.Platform.Routines;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Match;

public sealed partial class MatchController
{
    public const string HomeNote = "<size=48><b>+56</b> points</size>\nCongrats! You reached home and earned <b>+56</b> points.";
    public const string AlmostNote = "Almost there! Reach home to score <b>+56</b> points.";
    public const string CapturedNote = "<size=48><b>-{0}</b> points</size> \nOops! Your token was captured.";

    /// <summary>Where each token is going as the server last said (route step) and each seat's score; the walks catch up on screen.</summary>
    public readonly int[][] tokenSteps = [new int[4], new int[4], new int[4], new int[4]];
    public readonly int[] seatScores = new int[4];

    // The walk each token is on, so that a later placement of the same token ends it first.
    private readonly Routine?[] tokenWalks = new Routine?[16];

    // Where a walking token is to rest once its walk is over, when the server spread it over a shared cell meanwhile.
    private readonly Vector2?[] restAfterWalk = new Vector2?[16];

    /// <summary>The shift of a token among <paramref name="len"/> sharing a cell, in board units.</summary>
    public static Vector2 SplitOffset(int len, int order) => (len, order) switch
    {
        ( >= 4, 0) => new(-10, 5),
        ( >= 4, 1) => new(10, 5),
        ( >= 4, 2) => new(-10, -5),
        ( >= 4, 3) => new(10, -5),
        (3, 0) => new(5, 5),
        (3, 1) => new(10, -5),
        (3, 2) => new(-10, -5),
        (2, 1) => new(10, 0),
        (2, 2) => new(-10, 0),
        _ => Vector2.Zero,
    };

    /// <summary>Board pixels per unit of the spread table: enough for tokens on one cell to show side by side.</summary>
    public const float ShiftUnit = 1.5f;

    // The board's y grows downwards, the shift's upwards.
    public static Vector2 OnBoard(Vector2 shift) => new(shift.X * ShiftUnit, -shift.Y * ShiftUnit);

    /// <summary>Whether any token is still walking.</summary>
    public bool WalksRunning => tokenWalks.Any(w => w is { IsRunning: true });

    private void OnMoveDiceConnected(SocketIOEvent e)
    {
        log.Debug("OmMoveDiceConnected" + LogText.Clip(e.data));
        if (Read<MoveDiceNotice>(e) is not { } p)
            return;
        var (c, j, from, to) = (p.currPlay, p.diceSelectValue, p.preValue, p.diceSeat);
        if (!BoardRoutes.IsSeat(c) || !BoardRoutes.IsSeat(j) || from is < 0 or >= BoardRoutes.HomeStep || !BoardRoutes.IsStep(to))
        {
            Refused(e, $"\"MoveDice\" of seat {c} token {j} from {from} to {to} is outside the tables; ignored");
            return;
        }
        shell.soundPlay(BubbleSound);
        if (to == BoardRoutes.HomeStep)
            board.playerInfos[c].ShowInfo(HomeNote);
        else if (to > BoardRoutes.LastTrackStep)
            board.playerInfos[c].ShowInfo(AlmostNote);
        var score = p.score;
        tokenSteps[c][j] = Math.Max(to, from + 1);
        seatScores[c] = score;
        StartWalk(c, j, MoveDicePos(from, to, c, j, score, p.lScore));
    }

    /// <summary>A forward walk, hop by hop: each hop glides for 0.1 s and rests 0.03 s; the score counts up a cell at a time.</summary>
    public IEnumerator MoveDicePos(int startPos, int endPos, int currPlay, int diceSelectValue, int score, int lScore)
    {
        log.Debug("MoveDicePos: " + diceSelectValue);
        var token = board.Tokens(currPlay)[diceSelectValue];
        var route = RouteOf(currPlay);
        var scoreText = board.scoreTxt[currPlay];
        var start = startPos;
        while (true)
        {
            float t = 0;
            while (t < 1.3f)
            {
                token.Position = Vector2.Lerp(route[start].Position, route[start + 1].Position, Math.Clamp(t, 0, 1));
                setHeroAnim(token, false);
                t += 10 * Context.Clock.DeltaTime;
                yield return null;
            }
            // A slow frame can end the glide short of the cell; the hop ends on it whatever the frame rate.
            token.Position = route[start + 1].Position;
            start++;
            lScore++;
            scoreText.Content = Dec(lScore);
            if (start >= endPos || start >= BoardRoutes.HomeStep)
                break;
            shell.soundPlay(BubbleSound);
        }
        RestAfterWalk(currPlay, diceSelectValue);
        if (start >= BoardRoutes.HomeStep)
        {
            board.winAnimationObj.Position = token.Position;
            shell.soundPlay(WinSound);
            setWinAnim();
        }
        scoreText.Content = Dec(score);
    }

    private void OnCutDiceConnected(SocketIOEvent e)
    {
        log.Debug("OnCutDiceConnected: " + LogText.Clip(e.data));
        if (Read<CutDiceNotice>(e) is not { } p)
            return;
        var (s, j, at) = (p.seat, p.diceSelectValue, p.diceSeat);
        if (!BoardRoutes.IsSeat(s) || !BoardRoutes.IsSeat(j) || at is < 1 or > BoardRoutes.HomeStep)
        {
            Refused(e, $"\"CutDice\" of seat {s} token {j} at {at} is outside the tables; ignored");
            return;
        }
        shell.soundPlay(CutSound);
        var score = p.score;
        board.playerInfos[s].ShowInfo(string.Format(CultureInfo.InvariantCulture, CapturedNote, p.lScore - score));
        tokenSteps[s][j] = 0;
        seatScores[s] = score;
        if (cutDiceMoveChe)
            CutDicePos2(at, s, j, score, p.lScore);
        else
            StartWalk(s, j, CutDicePos(at, s, j, score));
        board.scoreTxt[s].Content = Dec(score);
    }

    /// <summary>A capture walk-back, about 0.03 s a cell, to the start cell; the first hop holds the shared flag.</summary>
    public IEnumerator CutDicePos(int startPos, int lSeat, int diceSelectValue, int score)
    {
        log.Debug("CutDicePos");
        var token = board.Tokens(lSeat)[diceSelectValue];
        var route = RouteOf(lSeat);
        var start = startPos;
        var first = true;
        while (true)
        {
            if (first)
                cutDiceMoveChe = true;
            float t = 0;
            while (t < 1.3f)
            {
                token.Position = Vector2.Lerp(route[start].Position, route[start - 1].Position, Math.Clamp(t, 0, 1));
                t += 40 * Context.Clock.DeltaTime;
                yield return null;
            }
            start--;
            // The next hop would set the flag as it starts and this one clear it just after: only the first hop holds it.
            cutDiceMoveChe = false;
            first = false;
            if (start < 1)
                break;
        }
        token.Position = route[0].Position;
        RestAfterWalk(lSeat, diceSelectValue);
    }

    /// <summary>Puts a captured token straight onto its start cell.</summary>
    public void CutDicePos2(int startPos, int lSeat, int diceSelectValue, int score, int lScore)
    {
        log.Debug("CutDicePos2");
        StopWalk(lSeat, diceSelectValue);
        board.Tokens(lSeat)[diceSelectValue].Position = RouteOf(lSeat)[0].Position;
        board.scoreTxt[lSeat].Content = Dec(score);
    }

    private void OnSplitDiceConnected(SocketIOEvent e)
    {
        if (Read<SplitDiceNotice>(e) is not { } p)
            return;
        var (s, j, step) = (p.seat, p.diceSelectValue, p.lsValue);
        if (!BoardRoutes.IsSeat(s) || !BoardRoutes.IsSeat(j) || !BoardRoutes.IsStep(step))
        {
            Refused(e, $"\"SplitDice\" of seat {s} token {j} at {step} is outside the tables; ignored");
            return;
        }
        var token = board.Tokens(s)[j];
        var rest = CellPosition(s, step) + OnBoard(SplitOffset(p.len, p.order));
        // A token still walking there takes its place among the others when it arrives, so its walk and count are whole.
        if (tokenWalks[s * 4 + j] is { IsRunning: true })
            restAfterWalk[s * 4 + j] = rest;
        else
            token.Position = rest;
        tokenSteps[s][j] = step;
        setHeroAnim(token, true);
    }

    private void OnDiceHideConnected(SocketIOEvent e)
    {
        if (Read<DiceHideNotice>(e) is not { } p)
            return;
        var (s, j) = (p.seat, p.diceSelectValue);
        log.Debug("hide " + s + " " + j);
        if (!BoardRoutes.IsSeat(s) || !BoardRoutes.IsSeat(j))
            return;
        board.Tokens(s)[j].SetActive(false);
    }

    private void OnDiceArrangedConnected(SocketIOEvent e)
    {
        if (Read<DiceArrangedNotice>(e) is not { } p)
            return;
        var s = p.seat;
        int[] values = [p.value1, p.value2, p.value3, p.value4];
        if (!BoardRoutes.IsSeat(s) || !values.All(BoardRoutes.IsStep))
        {
            Refused(e, $"\"DiceArranged\" for seat {s} is outside the tables; ignored");
            return;
        }
        ServerText.Show(board.scoreTxt[s], p.score);
        ShowPointsLabel(s);
        seatScores[s] = ScoreOf(p.score);
        var tokens = board.Tokens(s);
        for (var j = 0; j < 4; j++)
        {
            StopWalk(s, j);
            tokens[j].Position = CellPosition(s, values[j]);
            tokenSteps[s][j] = values[j];
        }
    }

    private void OnPlayerEndConnected(SocketIOEvent e)
    {
        if (Read<CurrentPlayerNotice>(e) is { currPlay: var c } && BoardRoutes.IsSeat(c))
            board.boardAnimObj[c].SetActive(false);
    }

    // A score the server sent as text, read as the number it names; 0 when it names none.
    private static int ScoreOf(string score) =>
        double.TryParse(score, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : 0;

    /// <summary>Flips the home effect's flag; each flip plays one burst.</summary>
    public void setWinAnim()
    {
        var animator = board.winAnimationObj.GetAnimator();
        animator.SetBool(WinBurst.Flag, !animator.GetBool(WinBurst.Flag));
    }

    private void RestAfterWalk(int seat, int token)
    {
        if (restAfterWalk[seat * 4 + token] is { } rest)
            board.Tokens(seat)[token].Position = rest;
        restAfterWalk[seat * 4 + token] = null;
    }

    private void StartWalk(int seat, int token, IEnumerator walk)
    {
        StopWalk(seat, token);
        tokenWalks[seat * 4 + token] = Context.Scheduler.Start(walk, this);
    }

    private void StopWalk(int seat, int token)
    {
        Context.Scheduler.Stop(tokenWalks[seat * 4 + token]);
        restAfterWalk[seat * 4 + token] = null;
    }
}
