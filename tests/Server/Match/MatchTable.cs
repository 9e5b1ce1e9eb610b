using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>
/// Builds matches for rule tables from a position text ("5,0,0,0 | 44,0,0,0": token steps per seat, seats in order)
/// and keeps a <see cref="MatchWatcher"/> on every reply.
/// </summary>
public sealed class MatchTable
{
    private MatchTable(LudoMatch match, ScriptedDice dice)
    {
        Match = match;
        Dice = dice;
        Watcher = new MatchWatcher(match);
    }

    public LudoMatch Match { get; }

    public ScriptedDice Dice { get; }

    public MatchWatcher Watcher { get; }

    /// <summary>Every event seen so far, in order.</summary>
    public List<MatchEvent> Events { get; } = [];

    public static MatchTable Create(string position, params int[] dice) => Create(new MatchRules(), position, dice);

    public static MatchTable Create(MatchRules rules, string position, params int[] dice)
    {
        var seats = ParsePosition(position);
        var script = new ScriptedDice(dice);
        var match = new LudoMatch(rules with { SeatCount = seats.Length }, script);
        for (var s = 0; s < seats.Length; s++)
        {
            match.ArrangeTokens(s, seats[s]);
        }
        var table = new MatchTable(match, script);
        table.Apply(match.Start(TimeSpan.Zero));
        return table;
    }

    public static int[][] ParsePosition(string position) =>
        position.Split('|').Select(seat => seat.Split(',').Select(s => int.Parse(s.Trim())).ToArray()).ToArray();

    public static string Position(LudoMatch match) =>
        string.Join(" | ", match.Seats.Select(s => string.Join(",", match.Steps(s))));

    public MatchReply Roll(int seat, double atSeconds = 0) => Apply(Match.Roll(seat, At(atSeconds)));

    public MatchReply Choose(int seat, int token, double atSeconds = 0) => Apply(Match.Choose(seat, token, At(atSeconds)));

    /// <summary>Rolls for the seat on turn and moves <paramref name="token"/>; both must be accepted.</summary>
    public void Play(int token, double atSeconds = 0)
    {
        var seat = Match.CurrentSeat;
        Assert.True(Roll(seat, atSeconds).Accepted);
        Assert.True(Choose(seat, token, atSeconds).Accepted);
    }

    /// <summary>Rolls for the seat on turn and moves its first movable token, if any.</summary>
    public void PlayFirstMovable(double atSeconds = 0)
    {
        var seat = Match.CurrentSeat;
        Assert.True(Roll(seat, atSeconds).Accepted);
        if (Match.Phase == MatchPhase.AwaitingChoice)
        {
            Assert.True(Choose(seat, Match.Movable[0], atSeconds).Accepted);
        }
    }

    public MatchReply Tick(double atSeconds) => Apply(Match.Tick(At(atSeconds)));

    public MatchReply Apply(MatchReply reply)
    {
        Watcher.Apply(reply);
        Events.AddRange(reply.Events);
        return reply;
    }

    public List<T> All<T>() where T : MatchEvent => Events.OfType<T>().ToList();

    private static TimeSpan At(double seconds) => TimeSpan.FromSeconds(seconds);
}
