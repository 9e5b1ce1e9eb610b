using System.Text.Json;
using Ludo.Server.Hosting;
using Ludo.Server.Match;
using Ludo.Server.Match.Engine;
using Ludo.Tests.Server;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Cluster;

/// <summary>
/// A match played on from its journal goes on exactly as the match that never stopped: the same board, turn, scores,
/// missed turns and removals, the same next rolls of the die, the same end.
/// </summary>
public sealed class JournalReplayTests
{
    private static readonly byte[] Seed = [.. Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 3))];

    private static readonly MatchHostSettings Settings = new()
    {
        Rules = new() { TimeLimit = TimeSpan.FromMinutes(3), TurnTime = TimeSpan.FromSeconds(10) },
        BotDelay = TimeSpan.FromSeconds(1),
        BotDelayJitter = TimeSpan.Zero,
        JoinGrace = TimeSpan.FromSeconds(5),
        TickInterval = null,
    };

    // Moves, one letter each: r the seat on turn rolls, c it moves its first movable token, C its last, t its turn
    // time runs out, b a bot's pause passes, s every seat sends a client seed, 0–3 that seat's player leaves, w the join
    // grace passes. The match stops after the prefix (its node gone), is made again from the journal, and plays the
    // rest; the other match plays it all without a stop.
    [Theory]
    [InlineData(2, 0, "rc", "rcrcrcrcrC")]
    [InlineData(2, 0, "srcrc", "rcrcrc")]
    [InlineData(2, 0, "rcrcttt", "rcrc")]
    [InlineData(2, 0, "ttttt", "t")]
    [InlineData(4, 0, "rc0rc", "rcrctt")]
    [InlineData(2, 1, "rcbbrc", "bbrcbb")]
    [InlineData(4, 0, "rcrcrcrc2", "rcrctrCrc")]
    [InlineData(4, 2, "rcbbbbrc", "rcbbbbtt")]
    [InlineData(2, 0, "", "rcrc")]
    public void AMatchPlayedOnFromItsJournal_GoesOnAsTheMatchThatNeverStopped(int seats, int bots, string prefix, string rest)
    {
        using var whole = new Table(seats, bots);
        whole.Play(prefix + rest);

        using var resumed = new Table(seats, bots);
        resumed.Play(prefix);
        var before = resumed.Snapshot();
        resumed.StopAndResume();
        Assert.Equal(before, resumed.Snapshot());
        resumed.Play(rest);

        Assert.Equal(whole.Snapshot(), resumed.Snapshot());
        Assert.Equal(whole.Rolls(), resumed.Rolls());
    }

    [Fact]
    public void AJournalWhoseRollsDisagree_IsNotPlayedOn()
    {
        using var table = new Table(2, 0);
        table.Play("rcrc");
        // Another seed gives other rolls: the journal's no longer fit, and the match is not made again.
        Assert.Null(table.ResumeWithSeed([.. Seed.Select(b => (byte)(b ^ 0x5a))]));
    }

    private sealed class Table : IDisposable
    {
        private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 1, 1, 6, 0, 10, TimeSpan.Zero));
        private readonly GameServices services;
        private readonly MatchHost host;
        private readonly string key;
        private readonly long[] players;
        private HostedMatch match;

        public Table(int seats, int bots)
        {
            services = new GameServices(new ServerSettings { DataDir = TestServers.NewDataDir() },
                new StandInServerOptions
                {
                    Clock = clock,
                    MatchHost = s => new MatchHost(s.MatchParts with { Resumable = true }, Settings, random: new Random(5),
                        seededDice: n => new SeededDice(n, Seed)),
                    Console = TextWriter.Null,
                },
                NullLoggerFactory.Instance);
            host = (MatchHost)services.MatchHost;
            // The same key in both tables: each has a database of its own.
            key = "table:replay:1";
            players = [.. Enumerable.Range(0, seats - bots).Select(i => 1000L + i)];
            var start = new MatchStart(key, key, "replay", "Replay", seats, 0, [], [.. players.Select(p => new SeatedPlayer(p, $"P{p}", "", 0))],
                bots, bots > 0, null);
            var made = host.HostForGrain(start, players) ?? throw new InvalidOperationException("not hosted");
            match = made.Match;
        }

        private TimeSpan Now => host.Ticker.Now;

        public void Play(string moves)
        {
            foreach (var move in moves)
            {
                // The grain's timer runs every moment in between; most of its calls change nothing.
                Pass(TimeSpan.FromSeconds(1));
                var s = match.Snapshot();
                var on = s.CurrentSeat >= 0 ? s.Accounts[s.CurrentSeat] : null;
                switch (move)
                {
                    case 'r' when on is { } id:
                        match.Click(id, Now);
                        break;
                    case 'c' or 'C' when on is { } id && s.Movable.Count > 0:
                        match.Select(id, move == 'c' ? s.Movable[0] : s.Movable[^1], Now);
                        break;
                    case 't':
                        Pass(Settings.Rules.TurnTime);
                        break;
                    case 'b':
                        Pass(Settings.BotDelay);
                        break;
                    case 'w':
                        Pass(Settings.JoinGrace);
                        break;
                    case 's':
                        foreach (var (p, i) in players.Select((p, i) => (p, i)))
                            match.DiceSeed(p, key, $"{i:x2}00112233445566");
                        break;
                    case >= '0' and <= '3' when move - '0' < players.Length:
                        match.Leave(players[move - '0'], Now);
                        break;
                }
            }
        }

        public void StopAndResume()
        {
            host.Release(match);
            match = host.ResumeForGrain(key) ?? throw new InvalidOperationException("not resumed");
        }

        public HostedMatch? ResumeWithSeed(byte[] seed)
        {
            host.Release(match);
            // The journal's start row with another seed, as a forged or damaged journal would have it.
            services.Database.Write((c, t) => Ludo.Server.Storage.Sql.Execute(c, t, "UPDATE match_starts SET seed = $s WHERE match_key = $m",
                ("$s", Convert.ToHexStringLower(seed)), ("$m", key)));
            return host.ResumeForGrain(key);
        }

        public string Snapshot() => JsonSerializer.Serialize(match.Snapshot());

        public string Rolls() => string.Join(";", host.Journal.Steps(key).Select(s => $"{s.Kind}/{s.Seat}/{s.Token}/{s.Rolls}"));

        private void Pass(TimeSpan span)
        {
            // In one-second steps, as the timer would call it.
            var end = clock.GetUtcNow() + span;
            while (clock.GetUtcNow() < end)
            {
                var step = end - clock.GetUtcNow() < TimeSpan.FromSeconds(1) ? end - clock.GetUtcNow() : TimeSpan.FromSeconds(1);
                clock.Advance(step);
                match.Advance(Now);
            }
        }

        public void Dispose()
        {
            host.Stop();
            services.Dispose();
        }
    }
}
