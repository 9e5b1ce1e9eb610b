using System.Globalization;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match.Wire;

/// <summary>
/// Reads the match events one client received, from its "YOU" to "GameOver", the way the phone does, and fails on
/// anything out of the order the phone expects: the join, each turn (open, timer, roll, choice, moves, captures,
/// stacks, end of the chain), and the result rows. It rebuilds the board from the events alone and checks every
/// move, capture and roll value against it, so the view it ends with is what the phone would show.
/// </summary>
internal sealed class WireTranscript
{
    private static readonly HashSet<string> MatchEvents =
    [
        GameEvents.You, GameEvents.PlayerJoin, GameEvents.DiceInit, GameEvents.DiceArranged, GameEvents.SplitDice, GameEvents.StartPlay,
        GameEvents.StartPlay2, GameEvents.NextPlayer, GameEvents.ReButtonEnable, GameEvents.TTimer, GameEvents.TimeOver, GameEvents.Click,
        GameEvents.ClickOut, GameEvents.SelectDiceEnd, GameEvents.MoveDice, GameEvents.CutDice, GameEvents.DiceHide, GameEvents.PlayerEnd,
        GameEvents.GameOverDetail, GameEvents.GameOver,
    ];

    private readonly List<(string Name, JsonElement Data)> events;
    private readonly MatchRules rules;
    private readonly int[] missed;
    private int at;
    private int current;
    private int sixes;
    private bool missCounted;

    private WireTranscript(IReadOnlyList<(string Name, JsonElement Data)> received, int seats, MatchRules rules)
    {
        var first = received.ToList().FindIndex(e => e.Name == GameEvents.You);
        Assert.True(first >= 0, "no YOU received");
        events = [.. received.Skip(first).Where(e => MatchEvents.Contains(e.Name))];
        this.rules = rules;
        Seats = seats;
        Steps = [.. Enumerable.Range(0, seats).Select(_ => new int[4])];
        Scores = new int[seats];
        Removed = new bool[seats];
        Bots = new bool[seats];
        missed = new int[seats];
    }

    public int Seats { get; }
    public int You { get; private set; }
    public int[][] Steps { get; }
    public int[] Scores { get; }
    public bool[] Removed { get; }
    public bool[] Bots { get; }
    public List<JsonElement> Results { get; } = [];

    /// <summary>Counts of turns the transcript went through, of captures and of server-played turns.</summary>
    public int Turns { get; private set; }
    public int Captures { get; private set; }
    public int TimeOuts { get; private set; }
    public int Homes { get; private set; }

    public static WireTranscript Read(IReadOnlyList<(string Name, JsonElement Data)> received, int seats, MatchRules rules)
    {
        var t = new WireTranscript(received, seats, rules);
        t.ReadAll();
        return t;
    }

    private void ReadAll()
    {
        var you = Expect(GameEvents.You);
        You = Int(you, "seat");
        Assert.Equal(Seats, Int(you, "player_count"));
        for (var s = 0; s < Seats; s++)
        {
            var join = Expect(GameEvents.PlayerJoin);
            Assert.Equal(s, Int(join, "seat"));
            Bots[s] = Int(join, "bot") != 0;
            Assert.NotEqual("", Str(join, "name"));
        }
        Expect(GameEvents.DiceInit);
        for (var s = 0; s < Seats; s++)
        {
            var arranged = Expect(GameEvents.DiceArranged);
            Assert.Equal(s, Int(arranged, "seat"));
            Assert.Equal("0", Str(arranged, "score"));
            Assert.Equal([0, 0, 0, 0], Values(arranged));
        }
        // Every seat's four tokens stand together on its start cell.
        for (var s = 0; s < Seats; s++)
        {
            for (var t = 0; t < 4; t++)
            {
                var split = Expect(GameEvents.SplitDice);
                Assert.Equal((s, t, 0, 4, t), (Int(split, "seat"), Int(split, "diceSelectValue"), Int(split, "lsValue"), Int(split, "len"), Int(split, "order")));
            }
        }
        current = Int(Expect(GameEvents.StartPlay), "currPlay");
        Assert.Equal(0, current);
        TurnOpened();
        while (!Turn())
        {
        }
        Assert.True(at == events.Count, $"{Describe()} after GameOver");
    }

    /// <summary>One roll of the seat on turn and what follows it; true when the match ended.</summary>
    private bool Turn()
    {
        Timers();
        if (Peek(GameOverDetail))
            return End();
        var timedOut = TimeOver();
        if (timedOut && Peek(GameEvents.PlayerEnd))
            return RemovedSeat();
        if (Peek(GameOverDetail))
            return End();
        Expect(GameEvents.Click);
        var clickOut = Expect(GameEvents.ClickOut);
        Assert.Equal(current, Int(clickOut, "currPlay"));
        var d = Int(clickOut, "diceRValue");
        Assert.InRange(d, 1, 6);
        Assert.Equal(Steps[current], Values(clickOut));
        Assert.Equal(timedOut ? "yes" : "no", Str(clickOut, "cEnableChe"));
        Assert.Equal(rules.MaxMissedTurns - missed[current], Int(clickOut, "skip"));
        sixes = d == 6 ? sixes + 1 : 0;
        var legal = Enumerable.Range(0, 4).Where(t => Steps[current][t] < 56 && Steps[current][t] + d <= 56).ToList();
        if (sixes >= 3 || legal.Count == 0)
        {
            Expect(GameEvents.SelectDiceEnd);
            ExpectSeat(GameEvents.PlayerEnd, current);
            return NextTurn();
        }

        Timers();
        if (Peek(GameOverDetail))
            return End();
        if (TimeOver() && Peek(GameEvents.PlayerEnd))
            return RemovedSeat();
        if (Peek(GameOverDetail))
            return End();
        Expect(GameEvents.SelectDiceEnd);
        var move = Expect(GameEvents.MoveDice);
        var token = Int(move, "diceSelectValue");
        Assert.Equal(current, Int(move, "currPlay"));
        Assert.Contains(token, legal);
        var from = Int(move, "preValue");
        var to = Int(move, "diceSeat");
        Assert.Equal((Steps[current][token], from + d), (from, to));
        Assert.Equal(Scores[current], Int(move, "lScore"));
        var home = to == 56;
        Homes += home ? 1 : 0;
        Assert.Equal(Scores[current] + d + (home ? 56 : 0), Int(move, "score"));
        Steps[current][token] = to;
        Scores[current] = Int(move, "score");

        var captured = false;
        while (Peek(GameEvents.CutDice))
        {
            var cut = Take();
            var victim = Int(cut, "seat");
            var victimToken = Int(cut, "diceSelectValue");
            var step = Int(cut, "diceSeat");
            Assert.NotEqual(current, victim);
            Assert.Equal(Steps[victim][victimToken], step);
            Assert.True(to <= 50 && step <= 50 && (13 * victim + step) % 52 == (13 * current + to) % 52, "captured on another cell");
            Assert.Equal((Scores[victim], Scores[victim] - step), (Int(cut, "lScore"), Int(cut, "score")));
            Steps[victim][victimToken] = 0;
            Scores[victim] -= step;
            captured = true;
            Captures++;
        }
        while (Peek(GameEvents.SplitDice))
        {
            var split = Take();
            Assert.Equal(Steps[Int(split, "seat")][Int(split, "diceSelectValue")], Int(split, "lsValue"));
            Assert.InRange(Int(split, "order"), 0, Int(split, "len") - 1);
        }
        if (Peek(GameOverDetail))
            return End();
        if (d == 6 || captured || home)
        {
            ExpectSeat(GameEvents.ReButtonEnable, current);
            TurnOpened();
            return false;
        }
        ExpectSeat(GameEvents.PlayerEnd, current);
        return NextTurn();
    }

    private bool TimeOver()
    {
        if (!Peek(GameEvents.TimeOver))
            return false;
        Take();
        TimeOuts++;
        if (!missCounted)
        {
            missed[current]++;
            missCounted = true;
        }
        return true;
    }

    private bool RemovedSeat()
    {
        Assert.Equal(rules.MaxMissedTurns, missed[current]);
        Removed[current] = true;
        ExpectSeat(GameEvents.PlayerEnd, current);
        return NextTurn();
    }

    private bool NextTurn()
    {
        if (Peek(GameOverDetail))
            return End();
        Expect(GameEvents.NextPlayer);
        var next = Int(Expect(GameEvents.StartPlay), "currPlay");
        var expected = Enumerable.Range(1, Seats).Select(i => (current + i) % Seats).First(s => !Removed[s]);
        Assert.Equal(expected, next);
        current = next;
        sixes = 0;
        missCounted = false;
        TurnOpened();
        return false;
    }

    private void TurnOpened()
    {
        Turns++;
        Assert.InRange(int.Parse(Str(Expect(GameEvents.TTimer), "tTimer"), CultureInfo.InvariantCulture), 1, (int)rules.TurnTime.TotalSeconds);
    }

    private bool End()
    {
        for (var i = 0; i < Seats; i++)
            Results.Add(Expect(GameOverDetail));
        Expect(GameEvents.GameOver);
        Assert.Equal(Enumerable.Range(0, Seats), Results.Select(r => Int(r, "seat")).Order());
        foreach (var r in Results)
        {
            var seat = Int(r, "seat");
            Assert.Equal(Scores[seat].ToString(CultureInfo.InvariantCulture), Str(r, "score"));
            Assert.Equal(Bots[seat] ? 1 : 0, Int(r, "bot"));
        }
        // Seats in play by score, highest first; removed seats after them.
        var order = Results.Select(r => Int(r, "seat")).ToList();
        for (var i = 1; i < order.Count; i++)
        {
            var (a, b) = (order[i - 1], order[i]);
            Assert.True(Removed[a] == Removed[b] ? Scores[a] >= Scores[b] : Removed[b], $"result row {i}: seat {b} after seat {a}");
        }
        return true;
    }

    private const string GameOverDetail = GameEvents.GameOverDetail;

    private void Timers()
    {
        while (Peek(GameEvents.TTimer))
            Assert.InRange(int.Parse(Str(Take(), "tTimer"), CultureInfo.InvariantCulture), 0, (int)rules.TurnTime.TotalSeconds);
    }

    private bool Peek(string name) => at < events.Count && events[at].Name == name;

    private JsonElement Take() => events[at++].Data;

    private JsonElement Expect(string name)
    {
        Assert.True(Peek(name), $"expected {name}, got {Describe()}");
        return Take();
    }

    private void ExpectSeat(string name, int seat) => Assert.Equal(seat, Int(Expect(name), "currPlay"));

    private string Describe()
    {
        var next = at < events.Count ? $"{events[at].Name} {events[at].Data.GetRawText()}" : "the end";
        var before = string.Join(", ", events.Skip(Math.Max(0, at - 6)).Take(Math.Min(at, 6)).Select(e => e.Name));
        return $"{next} at event {at} (after {before})";
    }

    private static int[] Values(JsonElement e) => [Int(e, "value1"), Int(e, "value2"), Int(e, "value3"), Int(e, "value4")];

    private static int Int(JsonElement e, string key)
    {
        var v = e.GetProperty(key);
        Assert.True(v.ValueKind == JsonValueKind.Number, $"{key} is {v.ValueKind}, the phone reads it as an integer");
        return v.GetInt32();
    }

    private static string Str(JsonElement e, string key)
    {
        var v = e.GetProperty(key);
        Assert.True(v.ValueKind == JsonValueKind.String, $"{key} is {v.ValueKind}, the phone reads it as text");
        return v.GetString()!;
    }
}
