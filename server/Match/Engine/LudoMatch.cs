namespace Ludo.Server.Match.Engine;

/// <summary>
/// One points-mode match as a state machine. It is driven only by calls that carry the caller's time (any
/// monotonic <see cref="TimeSpan"/>; no timers, no threads, no wall clock): each call first plays what fell due by
/// that time (turn time-outs, the time limit), then the request, and returns the events in order.
/// A request the rules do not allow changes nothing and says why. Not thread-safe: one caller at a time.
/// </summary>
public sealed partial class LudoMatch
{
    private readonly IDiceSource _dice;
    private readonly BotPlayer _bot;
    private readonly int[] _seats;
    private readonly int[][] _steps;
    private readonly int[] _scores;
    private readonly int[] _missed;
    private readonly bool[] _removed;
    private readonly bool[] _connected;

    private MatchPhase _phase = MatchPhase.NotStarted;
    private int _current = -1;
    private int _die;
    private int[] _movable = [];
    private int _faceRun;
    private bool _missCounted;
    private bool _extraRoll;
    private TimeSpan _clock;
    private TimeSpan _deadline;
    private TimeSpan _endsAt;
    private IReadOnlyList<Standing>? _standings;
    private EndReason? _endReason;

    /// <param name="bot">Plays the tokens of timed-out seats; the house heuristic when not given.</param>
    public LudoMatch(MatchRules rules, IDiceSource dice, BotPlayer? bot = null)
    {
        var problems = rules.Problems();
        if (problems.Count > 0)
        {
            throw new ArgumentException("unplayable match settings: " + string.Join("; ", problems), nameof(rules));
        }
        Rules = rules;
        Board = new BoardGeometry(rules);
        _dice = dice;
        _bot = bot ?? new BotPlayer();
        _seats = Enumerable.Range(0, rules.SeatCount).ToArray();
        _steps = _seats.Select(_ => new int[rules.TokensPerSeat]).ToArray();
        _scores = new int[rules.SeatCount];
        _missed = new int[rules.SeatCount];
        _removed = new bool[rules.SeatCount];
        _connected = _seats.Select(_ => true).ToArray();
    }

    public MatchRules Rules { get; }

    public BoardGeometry Board { get; }

    public MatchPhase Phase => _phase;

    /// <summary>Seat numbers in play order.</summary>
    public IReadOnlyList<int> Seats => _seats;

    /// <summary>The seat on turn, or −1 before the start and after the end.</summary>
    public int CurrentSeat => _phase is MatchPhase.AwaitingRoll or MatchPhase.AwaitingChoice ? _current : -1;

    /// <summary>Whether the seat on turn rolls an extra roll of its turn chain.</summary>
    public bool IsExtraRoll => CurrentSeat >= 0 && _extraRoll;

    /// <summary>The value waiting for a choice, or 0.</summary>
    public int PendingDie => _phase == MatchPhase.AwaitingChoice ? _die : 0;

    /// <summary>The tokens the pending value may move; empty when no roll waits.</summary>
    public IReadOnlyList<int> Movable => _phase == MatchPhase.AwaitingChoice ? _movable : [];

    /// <summary>When the seat on turn times out.</summary>
    public TimeSpan TurnDeadline => _deadline;

    /// <summary>When the time limit ends the match (set at the start).</summary>
    public TimeSpan EndsAt => _endsAt;

    /// <summary>The result order once the match has ended.</summary>
    public IReadOnlyList<Standing>? Standings => _standings;

    public EndReason? EndReason => _endReason;

    public bool IsSeat(int seat) => seat >= 0 && seat < _seats.Length;

    public IReadOnlyList<int> Steps(int seat) => _steps[seat].ToArray();

    /// <summary>The route step of one token, without copying the seat's steps.</summary>
    public int StepOf(int seat, int token) => _steps[seat][token];

    public int Score(int seat) => _scores[seat];

    public int MissedTurns(int seat) => _missed[seat];

    public bool IsRemoved(int seat) => _removed[seat];

    public bool IsConnected(int seat) => _connected[seat];

    /// <summary>Whole seconds of turn time left at <paramref name="now"/>, rounded up; 0 when none is running.</summary>
    public int SecondsLeft(TimeSpan now)
    {
        if (CurrentSeat < 0 || now >= _deadline)
        {
            return 0;
        }
        return (int)Math.Ceiling((_deadline - now).TotalSeconds);
    }

    /// <summary>The tokens standing on <paramref name="cell"/>, ordered by seat then token.</summary>
    public IReadOnlyList<TokenPlace> TokensOn(BoardCell cell) => TokenList(cell);

    private List<TokenPlace> TokenList(BoardCell cell)
    {
        var tokens = new List<TokenPlace>();
        foreach (var seat in _seats)
        {
            for (var token = 0; token < Rules.TokensPerSeat; token++)
            {
                var step = _steps[seat][token];
                if (Board.CellOf(seat, step) == cell)
                {
                    tokens.Add(new TokenPlace(seat, token, step));
                }
            }
        }
        return tokens;
    }

    /// <summary>Marks the seat's player as gone. The seat keeps playing: its turns run out and the server plays them.</summary>
    public MatchReply Disconnect(int seat) => SetConnected(seat, false);

    public MatchReply Reconnect(int seat) => SetConnected(seat, true);

    /// <summary>
    /// Sets a seat's tokens for a rule table; its score follows the score invariant. Test setup only, and only
    /// while no roll waits for a choice.
    /// </summary>
    internal void ArrangeTokens(int seat, params int[] steps)
    {
        if (steps.Length != Rules.TokensPerSeat || steps.Any(s => s < 0 || s > Rules.HomeStep) || _phase == MatchPhase.AwaitingChoice)
        {
            throw new ArgumentException("not a position this match can take", nameof(steps));
        }
        steps.CopyTo(_steps[seat], 0);
        _scores[seat] = steps.Sum() * Rules.PointsPerStep + steps.Count(s => s == Rules.HomeStep) * Rules.HomeBonus;
    }

    private MatchReply SetConnected(int seat, bool connected)
    {
        if (!IsSeat(seat))
        {
            return MatchReply.Refused(Rejection.UnknownSeat, []);
        }
        _connected[seat] = connected;
        return new MatchReply(null, []);
    }
}
