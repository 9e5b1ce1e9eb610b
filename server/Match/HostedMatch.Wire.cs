/*
 * Turns what the engine reports into named client frames and sends them to the players' links.
 * Apply walks one engine reply in order, fills a single FrameList, broadcasts it, and then either
 * hands over to Finish or sets the next timer and bot times. StateFrames builds the same picture
 * from the engine's current state instead, for a player who joins late or returns. The code reads
 * and writes the match's shared fields without locking, so callers must already hold the match's
 * lock.
 */
using System.Globalization;
using Ludo.Protocol.Payloads;
using Ludo.Protocol;
using Ludo.Server.Events;
using Ludo.Server.Match.Engine;

namespace Ludo.Server.Match;

/// <summary>How the engine's events become the events the players' clients read, and who gets them.</summary>
internal sealed partial class HostedMatch
{
    /// <summary>Sends the events of one engine call in their order, then looks at what the match waits for next.</summary>
    private void Apply(MatchReply reply, TimeSpan now)
    {
        // A reply without events leaves nextTimerAt and botDueAt as they were, so the running
        // countdown is not disturbed.
        if (reply.Events.Count == 0)
            return;
        var frames = new FrameList();
        // Kept until the loop is done, so the last roll and move reach the players before Finish
        // settles and sends the result rows.
        MatchEnded? ended = null;
        var waitsAnew = false;
        foreach (var e in reply.Events)
        {
            switch (e)
            {
                case MatchStarted:
                    frames.Add(GameEvents.DiceInit);
                    ArrangedFrames(frames);
                    break;
                case CellShared shared:
                    SplitFrames(frames, shared.Tokens);
                    break;
                case TurnStarted t:
                    // An extra roll keeps the turn with the same seat, so only its button is
                    // enabled again; the fresh timer below is sent in both cases.
                    if (t.ExtraRoll)
                        frames.Add(GameEvents.ReButtonEnable, new CurrentPlayerNotice(t.Seat));
                    else
                    {
                        // The first turn follows the seat list directly; later ones clear the last seat's controls first.
                        if (firstTurnSent)
                            frames.Add(GameEvents.NextPlayer);
                        frames.Add(GameEvents.StartPlay, new CurrentPlayerNotice(t.Seat));
                    }
                    firstTurnSent = true;
                    frames.Add(GameEvents.TTimer, Timer(SecondsTo(t.Deadline, now), now));
                    waitsAnew = true;
                    break;
                case Rolled r:
                    // Collected in throw order, because RevealDice journals this list beside the
                    // seeds.
                    rolls.Add(new DiceRoll(r.Seat, r.Value));
                    frames.Add(GameEvents.Click, new ClickNotice(r.Value));
                    frames.Add(GameEvents.ClickOut, ClickOut(r.Seat, r.Value, r.Steps, r.ByServer));
                    // With no movable token no TokenMoved follows to close the choice, so it is
                    // closed here.
                    if (r.Movable.Count == 0)
                        frames.Add(GameEvents.SelectDiceEnd);
                    waitsAnew = true;
                    break;
                case TurnTimedOut timedOut:
                    frames.Add(GameEvents.TimeOver);
                    log.LogInformation($"{Key}: seat {timedOut.Seat} ran out of time ({timedOut.MissedTurns} missed)");
                    break;
                case TokenMoved m:
                    frames.Add(GameEvents.SelectDiceEnd);
                    frames.Add(GameEvents.MoveDice, new MoveDiceNotice(m.Seat, m.Token, m.FromStep, m.ToStep, m.ScoreAfter, m.ScoreBefore));
                    break;
                case Captured c:
                    frames.Add(GameEvents.CutDice, new CutDiceNotice(c.VictimSeat, c.Token, c.AtStep, c.ScoreAfter, c.ScoreBefore));
                    break;
                case TurnPassed p:
                    frames.Add(GameEvents.PlayerEnd, new CurrentPlayerNotice(p.Seat));
                    break;
                case SeatRemoved removed:
                    // No frame goes out for a removal; the reason waits here until RemovedText
                    // puts it on the result row.
                    removedFor[removed.Seat] = removed.Reason;
                    log.LogInformation($"{Key}: seat {removed.Seat} removed ({removed.Reason}); it ranks last");
                    break;
                case MatchEnded end:
                    ended = end;
                    break;
            }
        }
        Broadcast(frames);
        if (ended is not null)
        {
            Finish(ended, now);
            return;
        }
        // A negative CurrentSeat means no turn runs, so there is nothing to count down and no bot
        // to wake.
        if (waitsAnew && engine.CurrentSeat >= 0)
        {
            nextTimerAt = NextTimerTick(now);
            // A human's turn clears the bot time, so one left from an earlier turn cannot fire.
            botDueAt = BotOnTurn ? now + host.BotDelay() : TimeSpan.MaxValue;
        }
    }

    /// <summary>The dice commitment and the index of the next roll, for a seat told its seat (again).</summary>
    private void CommitFrame(FrameList frames)
    {
        if (dice is not null)
            frames.Add(GameEvents.DiceCommit, new DiceCommitNotice(Key, dice.SeedHash, dice.Rolls));
    }

    private void SendTimer(TimeSpan now)
    {
        Broadcast(Frames(f => f.Add(GameEvents.TTimer, Timer(engine.SecondsLeft(now), now))));
        nextTimerAt = NextTimerTick(now);
    }

    /// <summary>When the whole seconds left next change; never while no turn runs.</summary>
    private TimeSpan NextTimerTick(TimeSpan now)
    {
        var left = engine.SecondsLeft(now);
        // With 18 seconds left and a deadline at 100 s, the next tick is at 83 s, when 17 remain.
        // At 1 second left it falls on the deadline itself.
        return left <= 0 ? TimeSpan.MaxValue : engine.TurnDeadline - TimeSpan.FromSeconds(left - 1);
    }

    /// <summary>Every seated player, as "PlayerJoin" events in seat order.</summary>
    private void SeatFrames(FrameList frames)
    {
        foreach (var seat in seats)
            frames.Add(GameEvents.PlayerJoin, JoinNotice(seat));
    }

    /// <summary>The board and the turn as they stand, for a player who missed how they came about.</summary>
    private void StateFrames(FrameList frames, TimeSpan now)
    {
        ArrangedFrames(frames);
        // Steps are counted per seat, so tokens are grouped by the board cell they map to; tokens
        // of different seats can then be found sharing one.
        var cells = new Dictionary<BoardCell, List<TokenPlace>>();
        foreach (var s in engine.Seats)
        {
            for (var t = 0; t < engine.Rules.TokensPerSeat; t++)
            {
                var cell = engine.Board.CellOf(s, engine.StepOf(s, t));
                if (!cells.TryGetValue(cell, out var list))
                    cells[cell] = list = [];
                list.Add(new TokenPlace(s, t, engine.StepOf(s, t)));
            }
        }
        foreach (var shared in cells.Values.Where(l => l.Count > 1))
            SplitFrames(frames, shared);
        var current = engine.CurrentSeat;
        if (current < 0)
            return;
        frames.Add(GameEvents.StartPlay, new CurrentPlayerNotice(current));
        frames.Add(GameEvents.TTimer, Timer(engine.SecondsLeft(now), now));
        // Only a roll still waiting for its move has to be shown again. It goes out as not thrown
        // by the server, whoever threw it.
        if (engine.Phase == MatchPhase.AwaitingChoice)
            frames.Add(GameEvents.ClickOut, ClickOut(current, engine.PendingDie, engine.Steps(current), byServer: false));
    }

    private void ArrangedFrames(FrameList frames)
    {
        foreach (var s in engine.Seats)
        {
            var v = engine.Steps(s);
            frames.Add(GameEvents.DiceArranged, new DiceArrangedNotice(s, Text(engine.Score(s)), At(v, 0), At(v, 1), At(v, 2), At(v, 3)));
        }
    }

    /// <summary>
    /// Two tokens in one cell give two frames, both with count 2, at index 0 and 1.
    /// </summary>
    private static void SplitFrames(FrameList frames, IReadOnlyList<TokenPlace> tokens)
    {
        for (var i = 0; i < tokens.Count; i++)
            frames.Add(GameEvents.SplitDice, new SplitDiceNotice(tokens[i].Seat, tokens[i].Token, tokens[i].Step, tokens.Count, i));
    }

    /// <summary>
    /// The missed turns come from the engine as it stands after the whole call, not from the event.
    /// With 3 allowed and 1 missed, 2 are left; the count left never drops below 0.
    /// </summary>
    private ClickOutNotice ClickOut(int seat, int die, IReadOnlyList<int> steps, bool byServer) =>
        new(seat, die, At(steps, 0), At(steps, 1), At(steps, 2), At(steps, 3), byServer ? "yes" : "no",
            Math.Max(0, engine.Rules.MaxMissedTurns - engine.MissedTurns(seat)), engine.MissedTurns(seat));

    private static PlayerJoinNotice JoinNotice(MatchSeat seat) =>
        new(seat.Seat, seat.IsBot ? "" : seat.Avatar, seat.IsBot ? 1 : 0, seat.BotAvatar, seat.Name);

    /// <summary>
    /// The fill action runs at once, so it reads the match as it is under the caller's lock.
    /// </summary>
    private static FrameList Frames(Action<FrameList> fill)
    {
        var frames = new FrameList();
        fill(frames);
        return frames;
    }

    /// <summary>To every player who has been told their seat, on every open link of theirs.</summary>
    private void Broadcast(FrameList frames)
    {
        if (frames.Count == 0 || replaying)
            return;
        foreach (var seat in seats)
        {
            // Leave clears Joined, so a seat that left drops out here, as does a seat without an
            // account.
            if (seat.AccountId is { } id && seat.Joined)
                host.Send(id, frames);
        }
    }

    /// <summary>
    /// Does not look at Joined, which lets RevealDice reach seats that have left.
    /// </summary>
    private void SendToAccount(long accountId, FrameList frames)
    {
        if (!replaying)
            host.Send(accountId, frames);
    }

    // The match's own clock rides along, so a player sees how long the whole match has left.
    private TimerNotice Timer(int seconds, TimeSpan now) => new(Text(seconds), Text(SecondsTo(engine.EndsAt, now)));

    /// <summary>
    /// Rounds up: 4.2 seconds left shows as 5, and 0 appears only once the deadline is reached.
    /// </summary>
    private static int SecondsTo(TimeSpan deadline, TimeSpan now) => deadline <= now ? 0 : (int)Math.Ceiling((deadline - now).TotalSeconds);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Tables with fewer tokens send 0 for the missing ones.
    private static int At(IReadOnlyList<int> steps, int token) => token < steps.Count ? steps[token] : 0;
}
