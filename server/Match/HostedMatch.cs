using Ludo.Protocol.Payloads;
using Ludo.Protocol;
using Ludo.Server.Events;
using Ludo.Server.Match.Engine;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>
/// One match on the server: its seats, its engine and its timers, and what its players are told. Every entry point
/// takes the match's lock, so requests of different links and the ticker never interleave inside one match, and
/// returns when the match next wants to be ticked.
/// </summary>
internal sealed partial class HostedMatch
{
    private readonly Lock gate = new();
    private readonly MatchHost host;
    private readonly MatchStart start;
    private readonly MatchSeat[] seats;
    private readonly LudoMatch engine;
    private readonly ILogger log;
    private HostedState state = HostedState.Joining;
    private TimeSpan joinDeadline;
    private TimeSpan nextTimerAt = TimeSpan.MaxValue;

    // Requests read the clock before they take the lock, so a later tick may already have run; the engine keeps
    // the latest time it saw, and so must everything here that counts from it (the timer text above all).
    private TimeSpan latest;
    private TimeSpan botDueAt = TimeSpan.MaxValue;
    private TimeSpan forgetAt = TimeSpan.MaxValue;
    private bool firstTurnSent;

    // Why each removed seat left play, for the result rows.
    private readonly Dictionary<int, RemovalReason> removedFor = [];

    // The committed die, when the match's dice can be checked; every roll thrown, for the journal.
    private readonly SeededDice? dice;
    private readonly List<DiceRoll> rolls = [];

    public HostedMatch(MatchHost host, MatchStart start, int room, MatchSeat[] seats, LudoMatch engine, ILogger log, TimeSpan now, SeededDice? dice = null)
    {
        this.dice = dice;
        joinDeadline = now + host.Settings.JoinGrace;
        latest = now;
        this.host = host;
        this.start = start;
        this.seats = seats;
        this.engine = engine;
        this.log = log;
        Room = room;
    }

    public string Key => start.MatchKey;

    public MatchStart Start => start;

    /// <summary>The number "RoomConnected" names.</summary>
    public int Room { get; }

    public IEnumerable<long> Accounts => seats.Where(s => s.AccountId is not null).Select(s => s.AccountId!.Value);

    private TimeSpan Latest(TimeSpan now) => latest = now > latest ? now : latest;

    /// <summary>Tells the players who announced themselves already (friend rooms) their seats; starts at once when nobody is missing.</summary>
    public TimeSpan? Open(TimeSpan now, IReadOnlyCollection<long> ready)
    {
        lock (gate)
        {
            now = Latest(now);
            foreach (var seat in seats.Where(s => s.AccountId is { } id && ready.Contains(id)))
                Announce(seat, now);
            BeginIfAllJoined(now);
            return NextDue();
        }
    }

    /// <summary>"PlayerJoin" from the seat's player: the seat, every seated player, and the board when play is under way.</summary>
    public TimeSpan? PlayerJoin(long accountId, string key, string avatar, TimeSpan now)
    {
        lock (gate)
        {
            now = Latest(now);
            var seat = SeatOf(accountId);
            if (seat is null)
                return NextDue();
            if (key.Length > 0)
                seat.Key = key;
            if (seat.Avatar.Length == 0 && avatar.Length > 0)
            {
                // Friend rooms learn the picture here; whoever already sees the table gets the seat again with it.
                seat.Avatar = avatar;
                Broadcast(Frames(f => f.Add(GameEvents.PlayerJoin, JoinNotice(seat))));
            }
            if (!seat.Joined)
            {
                Announce(seat, now);
                BeginIfAllJoined(now);
            }
            else
            {
                // Announced before: the table and board again, without turning the board a second time.
                SendToAccount(accountId, Frames(f =>
                {
                    SeatFrames(f);
                    if (state == HostedState.Playing)
                        StateFrames(f, now);
                }));
            }
            return NextDue();
        }
    }

    /// <summary>"CLICK": a roll, for the seat on turn only.</summary>
    public TimeSpan? Click(long accountId, TimeSpan now)
    {
        lock (gate)
        {
            now = Latest(now);
            if (SeatOf(accountId) is not { } seat || !Playing(accountId, "CLICK"))
                return NextDue();
            var reply = engine.Roll(seat.Seat, now);
            Played(MatchSteps.Roll, seat.Seat, -1, reply, now);
            if (!reply.Accepted)
                log.LogInformation($"{Key}: ignored CLICK of seat {seat.Seat} ({reply.Rejected})");
            return NextDue();
        }
    }

    /// <summary>"SelectDice": the move of token <paramref name="token"/> (0-based) for the roll waiting, from the seat that rolled.</summary>
    public TimeSpan? Select(long accountId, int token, TimeSpan now)
    {
        lock (gate)
        {
            now = Latest(now);
            if (SeatOf(accountId) is not { } seat || !Playing(accountId, "SelectDice"))
                return NextDue();
            var reply = engine.Choose(seat.Seat, token, now);
            Played(MatchSteps.Choose, seat.Seat, token, reply, now);
            if (!reply.Accepted)
                log.LogInformation($"{Key}: ignored SelectDice {token + 1} of seat {seat.Seat} ({reply.Rejected})");
            return NextDue();
        }
    }

    /// <summary>Plays what fell due by <paramref name="now"/>: the start after the join grace, time-outs, bots, the timer text.</summary>
    public TimeSpan? Advance(TimeSpan now)
    {
        lock (gate)
        {
            now = Latest(now);
            switch (state)
            {
                case HostedState.Ended:
                    if (now >= forgetAt)
                    {
                        host.Forget(this);
                        return null;
                    }
                    return NextDue();
                case HostedState.Joining:
                    if (now < joinDeadline)
                        return NextDue();
                    log.LogInformation($"{Key}: starting without {string.Join(", ", seats.Where(s => !s.IsBot && !s.Joined && !s.Left).Select(s => s.Seat))} after the join grace");
                    Begin(now);
                    return NextDue();
            }
            var ticked = engine.Tick(now);
            if (ticked.Events.Count > 0)
                Played(MatchSteps.Tick, -1, -1, ticked, now);
            if (state == HostedState.Playing && BotOnTurn && now >= botDueAt)
                BotMove(now);
            if (state == HostedState.Playing && now >= nextTimerAt)
                SendTimer(now);
            return NextDue();
        }
    }

    /// <summary>The player's link is back and "SocketActive" went out: its seat, the table, the board and the turn again, on that link.</summary>
    /// <param name="connection">The link to send on; null sends to every link of the player, wherever it is.</param>
    public void Rejoined(ILink? connection, long accountId, TimeSpan now)
    {
        lock (gate)
        {
            now = Latest(now);
            if (SeatOf(accountId) is not { } seat)
                return;
            engine.Reconnect(seat.Seat);
            if (state != HostedState.Playing || !seat.Joined)
                return;
            // A restarted app knows neither its seat nor the table: both come before the board.
            var frames = Frames(f =>
            {
                f.Add(GameEvents.You, new YouNotice(seat.Key, seat.Seat, seats.Length));
                CommitFrame(f);
                SeatFrames(f);
                StateFrames(f, now);
            });
            if (connection is null)
                SendToAccount(accountId, frames);
            else
            {
                foreach (var (name, json) in frames)
                    connection.Emit(name, json);
            }
        }
    }

    /// <summary>
    /// The player left the running match ("RemoveUser"): the seat is given up at once (it ranks last and wins
    /// nothing) instead of timing out three times, and the player gets no more of its events.
    /// </summary>
    public TimeSpan? Leave(long accountId, TimeSpan now)
    {
        lock (gate)
        {
            now = Latest(now);
            if (SeatOf(accountId) is not { Left: false } seat || state == HostedState.Ended)
                return NextDue();
            seat.Left = true;
            seat.Joined = false;
            Note(MatchSteps.Left, seat.Seat, -1, now);
            log.LogInformation($"{Key}: seat {seat.Seat} left the match");
            if (state == HostedState.Playing)
                Played(MatchSteps.Forfeit, seat.Seat, -1, engine.Forfeit(seat.Seat, now), now);
            else
                BeginIfAllJoined(now);
            return NextDue();
        }
    }

    /// <summary>The player's last link dropped; the seat stays and its turns run out.</summary>
    public void Disconnected(long accountId)
    {
        lock (gate)
        {
            if (SeatOf(accountId) is { } seat && state != HostedState.Ended)
            {
                engine.Disconnect(seat.Seat);
                log.LogInformation($"{Key}: seat {seat.Seat} lost its link; its turns will time out");
            }
        }
    }

    /// <summary>"DiceSeed" from a seat: counted before the first roll, once per seat; anything else is logged and ignored.</summary>
    public void DiceSeed(long accountId, string? room, string? clientSeed)
    {
        lock (gate)
        {
            if (SeatOf(accountId) is not { } seat || dice is null || room != Key)
            {
                log.LogInformation($"{Key}: ignored DiceSeed of account {accountId} for room {LogText.Clip(room)}");
                return;
            }
            if (dice.Offer(seat.Seat, clientSeed) is { } why)
                log.LogInformation($"{Key}: ignored DiceSeed of seat {seat.Seat} ({why})");
            else
                Note(MatchSteps.Seed, seat.Seat, -1, latest, dice.ClientSeeds[seat.Seat]);
        }
    }

    public bool HasLeft(long accountId)
    {
        lock (gate)
            return SeatOf(accountId) is { Left: true };
    }

    /// <summary>The match as a returning player learns of it while it is on; null once it has ended.</summary>
    public ActiveMatch? Active()
    {
        lock (gate)
            return state == HostedState.Ended ? null : new ActiveMatch(false, Math.Max(0, engine.CurrentSeat));
    }

    public void NoteFee(long accountId, string commission)
    {
        lock (gate)
        {
            log.LogInformation($"{Key}: fee_callback from seat {SeatOf(accountId)?.Seat} (commission {LogText.Clip(commission)})");
        }
    }

    public MatchSnapshot Snapshot()
    {
        lock (gate)
        {
            return new MatchSnapshot(Key, engine.Phase, engine.CurrentSeat, engine.PendingDie, [.. engine.Movable],
                [.. engine.Seats.Select(s => (IReadOnlyList<int>)[.. engine.Steps(s)])], [.. engine.Seats.Select(engine.Score)],
                [.. engine.Seats.Select(engine.IsRemoved)], [.. seats.Select(s => s.IsBot)], [.. seats.Select(s => s.AccountId)],
                [.. engine.Seats.Select(engine.IsConnected)], engine.TurnDeadline, engine.EndsAt, engine.Standings);
        }
    }

    private bool BotOnTurn => engine.CurrentSeat >= 0 && seats[engine.CurrentSeat].IsBot;

    private MatchSeat? SeatOf(long accountId) => seats.FirstOrDefault(s => s.AccountId == accountId);

    private bool Playing(long accountId, string what)
    {
        if (state == HostedState.Playing)
            return true;
        log.LogInformation($"{Key}: ignored {what} of account {accountId} while the match is {state}");
        return false;
    }

    private void Announce(MatchSeat seat, TimeSpan now)
    {
        seat.Joined = true;
        Note(MatchSteps.Joined, seat.Seat, -1, now);
        SendToAccount(seat.AccountId!.Value, Frames(f =>
        {
            f.Add(GameEvents.You, new YouNotice(seat.Key, seat.Seat, seats.Length));
            CommitFrame(f);
            SeatFrames(f);
            if (state == HostedState.Playing)
            {
                f.Add(GameEvents.DiceInit);
                StateFrames(f, now);
            }
        }));
    }

    private void BeginIfAllJoined(TimeSpan now)
    {
        if (state == HostedState.Joining && seats.All(s => s.IsBot || s.Joined || s.Left))
            Begin(now);
    }

    private void Begin(TimeSpan now)
    {
        state = HostedState.Playing;
        Played(MatchSteps.Begin, -1, -1, engine.Start(now), now);
        // Who backed out before the first turn is out of play from the start.
        foreach (var left in seats.Where(s => s.Left))
        {
            if (state == HostedState.Playing)
                Played(MatchSteps.Forfeit, left.Seat, -1, engine.Forfeit(left.Seat, now), now);
        }
    }

    private void BotMove(TimeSpan now)
    {
        botDueAt = TimeSpan.MaxValue;
        var seat = engine.CurrentSeat;
        if (engine.Phase == MatchPhase.AwaitingRoll)
            Played(MatchSteps.Roll, seat, -1, engine.Roll(seat, now), now);
        else
        {
            var token = host.Bot.ChooseToken(engine);
            Played(MatchSteps.Choose, seat, token, engine.Choose(seat, token, now), now);
        }
    }

    private TimeSpan? NextDue()
    {
        switch (state)
        {
            case HostedState.Joining:
                return joinDeadline;
            case HostedState.Ended:
                return forgetAt == TimeSpan.MaxValue ? null : forgetAt;
        }
        var due = Min(engine.TurnDeadline, engine.EndsAt);
        due = Min(due, nextTimerAt);
        if (BotOnTurn)
            due = Min(due, botDueAt);
        return due;
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}
