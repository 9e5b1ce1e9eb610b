/*
 * Runs matches on an in-process server over real links while the test moves the clock by hand, so
 * time-outs, grace periods and match ends happen when a test says so. A test signs players up,
 * starts a table, lets MatchDriver play to a wanted position, and then breaks something: a link, a
 * turn, a settlement or the server itself. It then compares three views of the match: the host's
 * snapshot, the events the clients received, and the wallet with its journal. Marks must be taken
 * before the act they measure, and a harness must be disposed before another starts on its data
 * directory.
 */
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Match;
using Ludo.Server.Match.Engine;
using Ludo.Server.Money;
using static Ludo.Tests.Server.Match.Wire.MatchWireHarness;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Server.Match.Wire;

/// <summary>Matches under faults: dropped links, a player who never answers, restarts, and requests out of turn.</summary>
public sealed class MatchFaultTests
{
    /// <summary>
    /// Filter for a client's received events: only these names count as match traffic. Without it,
    /// answers such as SocketActive would upset the exact sequences and the checks that nothing was
    /// sent.
    /// </summary>
    private static readonly HashSet<string> ServerMatchEvents =
    [
        GameEvents.You, GameEvents.PlayerJoin, GameEvents.DiceInit, GameEvents.DiceArranged, GameEvents.SplitDice, GameEvents.StartPlay,
        GameEvents.NextPlayer, GameEvents.ReButtonEnable, GameEvents.TTimer, GameEvents.TimeOver, GameEvents.Click, GameEvents.ClickOut,
        GameEvents.SelectDiceEnd, GameEvents.MoveDice, GameEvents.CutDice, GameEvents.PlayerEnd, GameEvents.GameOverDetail, GameEvents.GameOver,
    ];

    /// <summary>
    /// Drops the same seat twice, in mid-turn and then just before the time limit, to cover both
    /// answers to JoinSocket: a running match is resent, a finished one is reported as over. The
    /// first predicate keeps the turn's deadline over a minute short of the match's end, so the
    /// time-out cannot end the match as well.
    /// </summary>
    [Fact]
    public async Task DroppedLinkMidTurn_SeatStaysAndTimesOut_JoinSocketResendsTheTurn_AndAnEndWhileAwayIsReported()
    {
        await using var h = await StartAsync(31);
        var (a, b, key) = await h.StartTwoAsync("98765100");
        var players = new[] { a, b };
        var random = new Random(31);

        // A has rolled and is choosing when the phone loses the network.
        await MatchDriver.PlayUntilAsync(h, key, players, random, s => s.CurrentSeat == a.Seat && s.Phase == MatchPhase.AwaitingChoice && s.TurnDeadline < s.EndsAt - TimeSpan.FromMinutes(1));
        await a.Client.DisposeAsync();
        // The server learns of a closed socket in its own time, not by the test clock, so this
        // polls. Advancing earlier could run the time-out while the seat still counts as
        // connected.
        await Wait.UntilAsync(() => !h.Host.Inspect(key)!.Connected[a.Seat], "the server saw the link drop");
        // A lost link leaves the pending choice as it was; only the turn's time limit may resolve
        // it.
        Assert.Equal(MatchPhase.AwaitingChoice, h.Host.Inspect(key)!.Phase);

        // The mark comes before the clock moves, so what is read since then holds the time-out's
        // events and no earlier move.
        var mark = b.Client.Mark;
        h.Advance(h.Settings.Rules.TurnTime);
        await Wait.UntilAsync(() => b.Client.Since(mark, GameEvents.MoveDice).Count > 0, "the server moved for the absent seat");
        Assert.Equal(a.Seat, b.Client.Since(mark, GameEvents.MoveDice)[0].GetProperty("currPlay").GetInt32());
        Assert.Single(b.Client.Since(mark, GameEvents.TimeOver));

        // Back: "SocketActive", then the board and the turn as they stand.
        var back = await h.SignInAgainAsync(a);
        // Taken before JoinSocket goes out, so the list built from it is the server's answer
        // alone.
        var backMark = back.Mark;
        await back.EmitAsync(GameEvents.JoinSocket, r => r.email = a.Number);
        var active = await back.NextAsync(GameEvents.SocketActive);
        var now = h.Host.Inspect(key)!;
        Assert.Equal(("yes", 0, now.CurrentSeat), (active.GetProperty("active").GetString(), active.GetProperty("gameOver").GetInt32(), active.GetProperty("currPlay").GetInt32()));
        // TTimer closes the resent sequence, so once it is here the events before it have arrived
        // too and the list can be compared whole.
        await back.NextAsync(GameEvents.TTimer);
        var resent = back.Received.Skip(backMark).Select(e => e.Name).Where(ServerMatchEvents.Contains).ToList();
        // Its seat and the table first, so that an app started afresh can draw the board the server has.
        var expected = new List<string> { GameEvents.You, GameEvents.PlayerJoin, GameEvents.PlayerJoin, GameEvents.DiceArranged, GameEvents.DiceArranged };
        var you = back.Received.Skip(backMark).First(e => e.Name == GameEvents.You).Data;
        Assert.Equal((a.Seat, 2), (you.GetProperty("seat").GetInt32(), you.GetProperty("player_count").GetInt32()));
        // Counts tokens that share a cell. Steps up to 50 lie on the common 52-cell track, where a
        // seat's start is 13 cells past the one before: seat 0 at step 13 and seat 1 at step 0
        // both give t13, and seat 3 at step 20 gives (39 + 20) % 52 = t7. Higher steps lie in a
        // lane of the seat's own, so the key names the seat. A cell with three tokens adds 3, a
        // cell with one adds nothing.
        var stacks = now.Steps.SelectMany((steps, s) => steps.Select(step => step <= 50 ? $"t{(13 * s + step) % 52}" : $"h{s}:{step}"))
            .GroupBy(c => c).Where(g => g.Count() > 1).Sum(g => g.Count());
        // One SplitDice is expected for each token in a shared cell, not one for each cell.
        expected.AddRange(Enumerable.Repeat(GameEvents.SplitDice, stacks));
        expected.AddRange([GameEvents.StartPlay, GameEvents.TTimer]);
        Assert.Equal(expected, resent);
        Assert.True(active.GetProperty("currPlay").GetInt32() == back.Received.Skip(backMark).First(e => e.Name == GameEvents.StartPlay).Data.GetProperty("currPlay").GetInt32());
        foreach (var arranged in back.Received.Skip(backMark).Where(e => e.Name == GameEvents.DiceArranged).Select(e => e.Data))
        {
            // The two DiceArranged events are matched by the seat they carry, so their order does
            // not matter here. The score travels as text, the steps as numbers.
            var seat = arranged.GetProperty("seat").GetInt32();
            Assert.Equal(now.Steps[seat], [.. new[] { "value1", "value2", "value3", "value4" }.Select(k => arranged.GetProperty(k).GetInt32())]);
            Assert.Equal(now.Scores[seat].ToString(), arranged.GetProperty("score").GetString());
        }
        Assert.True(h.Host.Inspect(key)!.Connected[a.Seat]);

        // Gone again near the end: the match ends meanwhile, the prize is paid all the same, and the return says so once.
        await MatchDriver.PlayUntilAsync(h, key, players, random, s => s.TurnDeadline >= s.EndsAt);
        // This closes the link opened by SignInAgainAsync: a.Client is that link by now, and the
        // driver has been playing over it.
        await a.Client.DisposeAsync();
        await Wait.UntilAsync(() => !h.Host.Inspect(key)!.Connected[a.Seat], "the server saw the link drop again");
        // The turn's deadline is at or past the match's end here, so moving the clock by one full
        // turn also passes the end, whoever is on turn.
        h.Advance(h.Settings.Rules.TurnTime);
        var end = h.Host.Inspect(key)!;
        Assert.Equal(MatchPhase.Ended, end.Phase);
        await b.Client.NextAsync(GameEvents.GameOver);
        // The expected prizes come from the final standings, not from a presumed winner, since
        // random play may put either seat first.
        var prizes = PrizeSplit.Split([850], end.Standings!);
        Assert.Equal(prizes[a.Seat], h.Wallet.GetBalances(a.AccountId).WinningsPaise);
        Assert.Equal(prizes[b.Seat], h.Wallet.GetBalances(b.AccountId).WinningsPaise);

        var last = await h.SignInAgainAsync(a);
        await last.EmitAsync(GameEvents.JoinSocket, r => r.email = a.Number);
        var over = await last.NextAsync(GameEvents.SocketActive);
        Assert.Equal(("yes", 1), (over.GetProperty("active").GetString(), over.GetProperty("gameOver").GetInt32()));
        // The finished match is reported to its absent player once. The same request again finds
        // no match to return to and gets "no".
        await last.EmitAsync(GameEvents.JoinSocket, r => r.email = a.Number);
        Assert.Equal("no", (await last.NextAsync(GameEvents.SocketActive)).GetProperty("active").GetString());
        WireTranscript.Read(b.Client.Received, 2, h.Settings.Rules);
        Assert.True(h.Wallet.CheckInvariants().Ok);
        await last.DisposeAsync();
        await b.Client.DisposeAsync();
    }

    /// <summary>
    /// Covers the edge of the join grace from both sides, then the late arrival. Both seats are
    /// paid for, but only A announces itself in the room before the start.
    /// </summary>
    [Fact]
    public async Task PlayerWhoAnnouncesLate_TheMatchStartsAfterTheGrace_AndTheLateOneGetsTheWholeTable()
    {
        await using var h = await StartAsync(35);
        var (a, b) = await h.SignUpTwoAsync("98765150");
        foreach (var p in new[] { a, b })
        {
            await p.Client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-5");
            await p.Client.SyncAsync();
        }
        // Jumping to the lobby's own start time fires the start without waiting, and keeps the
        // test free of the lobby's timetable.
        h.Clock.SetUtcNow(h.Services.Lobby.NextStart("1v1-5")!.Value);
        await a.Client.NextAsync(GameEvents.ServerStarted);
        await b.Client.NextAsync(GameEvents.ServerStarted);
        var key = h.Services.Lobby.PlaceOf(a.AccountId)!.Key;
        await JoinRoomAsync(a);

        // One second short of the grace nothing may be dealt, and the second added below must
        // start the match. A single jump over the whole grace would not show a start that came too
        // early.
        h.Advance(h.Settings.JoinGrace - TimeSpan.FromSeconds(1));
        // The sync gives earlier server messages time to arrive; without it the empty list below
        // could just mean that they were still on their way.
        await a.Client.SyncAsync();
        Assert.Empty(a.Client.All(GameEvents.DiceInit));
        h.Advance(TimeSpan.FromSeconds(1));
        await a.Client.NextAsync(GameEvents.StartPlay);

        var mark = b.Client.Mark;
        await JoinRoomAsync(b);
        await b.Client.NextAsync(GameEvents.TTimer);
        // The clock has not moved since StartPlay, so the board is still the opening one: each
        // seat's four tokens stand on one cell, which makes 4 + 4 = 8 SplitDice. Unlike the resend
        // after a dropped link, this sequence has DiceInit, as this player has not seen the match
        // begin.
        string[] expected =
        [
            GameEvents.You, GameEvents.PlayerJoin, GameEvents.PlayerJoin, GameEvents.DiceInit, GameEvents.DiceArranged, GameEvents.DiceArranged,
            .. Enumerable.Repeat(GameEvents.SplitDice, 8), GameEvents.StartPlay, GameEvents.TTimer,
        ];
        Assert.Equal(expected, b.Client.Received.Skip(mark).Select(e => e.Name).Where(ServerMatchEvents.Contains));

        await MatchDriver.PlayToEndAsync(h, key, [a, b], new Random(35));
        var end = h.Host.Inspect(key)!;
        // Both transcripts must lead to the host's scores, which shows that the late player's
        // table was a sound base for the events after it.
        foreach (var p in new[] { a, b })
            Assert.Equal(end.Scores, WireTranscript.Read(p.Client.Received, 2, h.Settings.Rules).Scores);
        await a.Client.DisposeAsync();
        await b.Client.DisposeAsync();
    }

    /// <summary>
    /// Plays a four-seat match in which one seat lets its turns run out, then checks the same
    /// outcome in the host's state, in each player's event stream and in the wallet.
    /// </summary>
    [Fact]
    public async Task PlayerWhoNeverAnswers_IsPlayedForThrice_ThenRemoved_RanksLast_AndWinsNothing()
    {
        // The silent seat has to run out of turns before the match clock does, or it would not be
        // removed and the checks below would fail.
        var settings = TestSettings with { Rules = TestSettings.Rules with { TimeLimit = TimeSpan.FromMinutes(6) } };
        await using var h = await StartAsync(41, settings);
        var players = new List<Player>();
        for (var i = 0; i < 4; i++)
            players.Add(await h.SignUpAsync($"98765200{i:00}", 10_000));
        var ids = players.Select(p => p.AccountId).ToList();
        var before = h.MoneyHeld(ids);
        var key = await h.StartTableAsync("4p2w-10", [.. players]);
        // This is a seat number, not an index into the players list, so the silent player is
        // looked up by Seat below.
        const int silent = 2;

        await MatchDriver.PlayToEndAsync(h, key, players, new Random(41), seat => seat == silent ? SeatPlay.Silent : SeatPlay.Prompt);

        var end = h.Host.Inspect(key)!;
        Assert.True(end.Removed[silent]);
        Assert.Equal(silent, end.Standings![^1].Seat);
        var mute = players.Single(p => p.Seat == silent);
        Assert.Equal(0, h.Wallet.GetBalances(mute.AccountId).WinningsPaise);
        var prizes = PrizeSplit.Split([2000, 1200], end.Standings);
        Assert.Equal(0, prizes[silent]);
        // The two prizes, 2000 and 1200 paise, are paid out in full: removing a seat takes it out
        // of the prizes but does not shrink them.
        Assert.Equal(3200, prizes.Values.Sum());
        foreach (var p in players)
        {
            var view = WireTranscript.Read(p.Client.Received, 4, h.Settings.Rules);
            Assert.True(view.Removed[silent]);
            Assert.Equal(end.Scores, view.Scores);
            Assert.Equal(prizes[p.Seat], h.Wallet.GetBalances(p.AccountId).WinningsPaise);
        }
        // The server's rolls for the silent seat show the misses it has left.
        var skips = players[0].Client.All(GameEvents.ClickOut)
            .Where(e => e.GetProperty("currPlay").GetInt32() == silent && e.GetProperty("cEnableChe").GetString() == "yes")
            .Select(e => e.GetProperty("skip").GetInt32()).Distinct();
        // Distinct keeps the order of first appearance, so this checks the countdown as well as
        // the values: skips of 2, 2, 1 become [2, 1]. No 0 is expected, because the miss that
        // would leave none removes the seat.
        Assert.Equal([2, 1], skips);
        var missed = players[0].Client.All(GameEvents.ClickOut)
            .Where(e => e.GetProperty("currPlay").GetInt32() == silent && e.GetProperty("cEnableChe").GetString() == "yes")
            .Select(e => e.GetProperty("missed").GetInt32()).Distinct();
        // The same rolls seen from the other side: misses made and misses left add up to three, 1
        // with 2 and then 2 with 1.
        Assert.Equal([1, 2], missed);
        // The match clock counts down from the 6-minute limit and never goes back up.
        var clock = players[0].Client.All(GameEvents.TTimer).Select(e => int.Parse(e.GetProperty("matchTimer").GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Needed because the two checks below would also pass on an empty list.
        Assert.NotEmpty(clock);
        Assert.All(clock, c => Assert.InRange(c, 0, 360));
        // Equal neighbours are allowed, as several events can fall within one second; a rise at
        // any point would break the match with the sorted copy.
        Assert.Equal(clock.OrderByDescending(c => c), clock);
        // Every row says why the match ended; the silent seat's row says it was removed for its missed turns.
        var rows = players[0].Client.All(GameEvents.GameOverDetail);
        Assert.Single(rows.Select(r => r.GetProperty("end").GetString()).Distinct());
        // Random play decides whether a seat gets home before the time is up, so either reason is
        // accepted, as long as the rows agree on it.
        Assert.Contains(rows[0].GetProperty("end").GetString(), new[] { "time", "home" });
        Assert.Equal(Enumerable.Range(0, 4).Select(s => s == silent ? "missed" : ""),
            rows.OrderBy(r => r.GetProperty("seat").GetInt32()).Select(r => r.GetProperty("removed").GetString()));
        Assert.Equal(before, h.MoneyHeld(ids, key));
        Assert.True(h.Wallet.CheckInvariants().Ok);
        foreach (var p in players)
            await p.Client.DisposeAsync();
    }

    /// <summary>
    /// Three servers run in turn on one clock and one data directory. The first finishes a match,
    /// the second is stopped during another, and the third must show the balances left by the
    /// first. The harnesses are disposed by hand because each has to let go of the data before the
    /// next one opens it.
    /// </summary>
    [Fact]
    public async Task ServerRestarts_BetweenMatches_KeepEveryPaisa_AndAMatchCutShortByARestartIsRefunded()
    {
        var h = await StartAsync(51);
        var (a, b) = await h.SignUpTwoAsync("98765300");
        var ids = new[] { a.AccountId, b.AccountId };
        var start = h.MoneyHeld(ids);
        var first = await h.StartTableAsync("1v1-5", a, b);
        await MatchDriver.PlayToEndAsync(h, first, [a, b], new Random(51));
        var balances = ids.Select(h.Wallet.GetBalances).ToList();
        var history = ids.Select(id => h.Services.History.Page(id, 0, 50).Count).ToList();
        Assert.Equal(start, h.MoneyHeld(ids, first));
        await a.Client.DisposeAsync();
        await b.Client.DisposeAsync();
        await h.DisposeAsync();

        var again = await StartAsync(h.Clock, h.DataDir, 52);
        // Declared outside the try because the third server's checks need the key after the second
        // server is gone.
        var second = "";
        try
        {
            Assert.Equal(balances, ids.Select(again.Wallet.GetBalances));
            Assert.Equal(history, ids.Select(id => again.Services.History.Page(id, 0, 50).Count));
            Assert.All(ids, id => Assert.Equal(1, again.Services.Accounts.FindById(id)!.Played));
            Assert.Equal("closed", again.Host.Journal.Find(first)!.State);
            Assert.True(again.Wallet.CheckInvariants().Ok);

            // The next match is under way when the server stops: the stop refunds it, as the next start would after a crash.
            await again.SignInAgainAsync(a);
            await again.SignInAgainAsync(b);
            second = await again.StartTableAsync("1v1-5", a, b);
            // More than 20 steps in total means that tokens have really moved, so the refund is
            // tested on a match in play and not on one just dealt.
            var midway = await MatchDriver.PlayUntilAsync(again, second, [a, b], new Random(52), s => s.Steps.Sum(x => x.Sum()) > 20);
            Assert.NotEqual(MatchPhase.Ended, midway.Phase);
            // Two fees of 500 paise have left the deposits. This proves there is something to
            // refund, so that the equal balances at the end mean something.
            Assert.Equal(balances.Sum(x => x.DepositPaise) - 1000, ids.Sum(id => again.Wallet.GetBalances(id).DepositPaise));
            // A crash between the host journalling the match and the lobby clearing its open entries leaves both
            // behind; the next start must still give each fee back once.
            var run = again.Host.Journal.Find(second)!;
            // Plants the leftover rows by hand, with the pot key and match key the journal already
            // holds, so that two records claim the same fees.
            var open = new Ludo.Server.Lobby.OpenEntries(again.Services.Database);
            foreach (var id in ids)
                open.Add(new Ludo.Server.Lobby.OpenEntry(run.PotKey, second, id, run.Label));
            await a.Client.DisposeAsync();
            await b.Client.DisposeAsync();
        }
        finally
        {
            // This disposal is the stop under test as well as the clean-up, and in the finally
            // block it also runs when a check above fails.
            await again.DisposeAsync();
        }

        await using var third = await StartAsync(h.Clock, h.DataDir, 53);
        // A refund left out would leave each deposit 500 paise short, and one made from both
        // records would leave it 500 over.
        Assert.Equal(balances, ids.Select(third.Wallet.GetBalances));
        Assert.Equal("refunded", third.Host.Journal.Find(second)!.State);
        Assert.Empty(new Ludo.Server.Lobby.OpenEntries(third.Services.Database).All());
        Assert.Empty(third.Host.Journal.Unfinished());
        // Still 1 after two matches: the refunded one does not count as played.
        Assert.All(ids, id => Assert.Equal(1, third.Services.Accounts.FindById(id)!.Played));
        var report = third.Wallet.CheckInvariants();
        Assert.True(report.Ok, report.ToString());
    }

    /// <summary>
    /// Makes the settlement fail once the result is in the journal, then restarts twice to show
    /// that the prizes are paid from the journal, and only once.
    /// </summary>
    [Fact]
    public async Task ResultJournalledButNotSettled_IsPaidOnceAtTheNextStart()
    {
        var h = await StartAsync(55);
        var (a, b, key) = await h.StartTwoAsync("98765350");
        var ids = new[] { a.AccountId, b.AccountId };
        // Both fees have already left the players here, so the match key is passed to have them
        // counted in the total.
        var held = h.MoneyHeld(ids, key);
        // The settlement's transaction fails after the result is fixed, as a full disk or a crash would leave it.
        h.Wallet.FaultHook = kind =>
        {
            // Only the settlement fails; other kinds of transaction pass through the hook
            // untouched.
            if (kind == "settle")
                throw new IOException("cut short in settle");
        };
        await MatchDriver.PlayToEndAsync(h, key, [a, b], new Random(55));
        h.Wallet.FaultHook = null;
        var end = h.Host.Inspect(key)!;
        var prizes = PrizeSplit.Split([850], end.Standings!);
        // "ended" is the state between a fixed result and a finished settlement, which would make
        // it "closed". The next start picks the match up from there.
        Assert.Equal("ended", h.Host.Journal.Find(key)!.State);
        Assert.All(ids, id => Assert.Equal(0, h.Wallet.GetBalances(id).WinningsPaise));
        await a.Client.DisposeAsync();
        await b.Client.DisposeAsync();
        await h.DisposeAsync();

        // Two starts: the first pays the journalled prizes, the second finds nothing left to do.
        for (var restart = 0; restart < 2; restart++)
        {
            // Disposed at the end of each round, so the data directory is free before the next
            // server starts on it.
            await using var again = await StartAsync(h.Clock, h.DataDir, 56 + restart);
            Assert.Equal("closed", again.Host.Journal.Find(key)!.State);
            Assert.Equal(prizes[a.Seat], again.Wallet.GetBalances(a.AccountId).WinningsPaise);
            Assert.Equal(prizes[b.Seat], again.Wallet.GetBalances(b.AccountId).WinningsPaise);
            // An empty pot shows that the fees have been paid out in full, which is why the total
            // below is taken without the match key.
            Assert.Equal(0, again.Wallet.GetAccountBalance(AccountNames.Pot(again.Host.Journal.Find(key)!.PotKey)));
            Assert.Equal(held, again.MoneyHeld(ids));
            Assert.All(ids, id => Assert.Equal(1, again.Services.Accounts.FindById(id)!.Played));
            var report = again.Wallet.CheckInvariants();
            Assert.True(report.Ok, report.ToString());
        }
    }

    /// <summary>
    /// Goes through one turn of B's, and at each stage sends requests that must be refused: out of
    /// turn, before the roll, a second roll, an immovable token and a repeated choice. The accepted
    /// roll and move in between carry the match from one stage to the next.
    /// </summary>
    [Fact]
    public async Task AThousandRandomRequests_FromTheSeatNotOnTurn_AndRepeatedOnesFromTheSeatOnTurn_ChangeNothing()
    {
        await using var h = await StartAsync(61);
        var (a, b, key) = await h.StartTwoAsync("98765400");
        var players = new[] { a, b };
        var random = new Random(61);
        await MatchDriver.PlayUntilAsync(h, key, players, random, s => s.CurrentSeat == b.Seat && s.Phase == MatchPhase.AwaitingRoll);

        // Out of turn, while B is to roll and while B is to choose.
        await AssertChangesNothingAsync(h, key, players, () => RandomRequestsAsync(a.Client, random, 1_000));
        await b.Client.EmitAsync(GameEvents.SelectDice, r => r.select_dice = "1");
        await b.Client.SyncAsync();
        // B is on turn but has not rolled, so there is no value to move by and the choice must be
        // ignored.
        await AssertChangesNothingAsync(h, key, players, () => b.Client.EmitAsync(GameEvents.SelectDice, r => r.select_dice = "2"));

        await b.Client.EmitAsync(GameEvents.Click, new TestObject());
        await b.Client.SyncAsync();
        var rolled = h.Host.Inspect(key)!;
        // Early in the match every token can move, so the roll waits for a choice.
        Assert.Equal((MatchPhase.AwaitingChoice, b.Seat), (rolled.Phase, rolled.CurrentSeat));
        await AssertChangesNothingAsync(h, key, players, async () =>
        {
            await RandomRequestsAsync(a.Client, random, 1_000);
            // A second roll for one turn, and a move of a token the value cannot move.
            await b.Client.EmitAsync(GameEvents.Click, new TestObject());
            // Tokens count from 0 in the snapshot and from 1 on the wire. When all four can move,
            // this loop sends nothing and the second roll is B's only extra request.
            foreach (var token in Enumerable.Range(0, 4).Where(t => !rolled.Movable.Contains(t)))
                await b.Client.EmitAsync(GameEvents.SelectDice, r => r.select_dice = (token + 1).ToString());
        });
        var move = rolled.Movable[0] + 1;
        await b.Client.EmitAsync(GameEvents.SelectDice, r => r.select_dice = move.ToString());
        await b.Client.SyncAsync();
        // The counter-check: a legal move does change the snapshot, so the equal snapshots
        // elsewhere are not due to a comparison that sees no difference.
        Assert.NotEqual(Json(rolled), Json(h.Host.Inspect(key)!));
        // The same choice again is a second move for one roll.
        await AssertChangesNothingAsync(h, key, players, () => b.Client.EmitAsync(GameEvents.SelectDice, r => r.select_dice = move.ToString()));
        await a.Client.DisposeAsync();
        await b.Client.DisposeAsync();
    }

    /// <summary>
    /// Runs the act and requires that neither the host's snapshot nor any player's match events
    /// show a trace of it. The act must not move the clock, since a time-out would change the match
    /// by itself.
    /// </summary>
    private static async Task AssertChangesNothingAsync(MatchWireHarness h, string key, IReadOnlyList<Player> players, Func<Task> act)
    {
        var before = Json(h.Host.Inspect(key)!);
        var marks = players.Select(p => p.Client.Mark).ToList();
        await act();
        // Every link is synced, not just the sender's, because a wrongly accepted request would be
        // broadcast to the other seat too.
        foreach (var p in players)
            await p.Client.SyncAsync();
        Assert.Equal(before, Json(h.Host.Inspect(key)!));
        for (var i = 0; i < players.Count; i++)
            Assert.Empty(players[i].Client.Received.Skip(marks[i]).Where(e => ServerMatchEvents.Contains(e.Name)).Select(e => e.Name));
    }

    /// <summary>
    /// Sends a random mix of well-formed and malformed requests without waiting for answers; the
    /// caller syncs afterwards. The seeded Random makes a failing run repeatable.
    /// </summary>
    private static async Task RandomRequestsAsync(ScriptedClient client, Random random, int count)
    {
        // "1" to "4" name real tokens, so these can be refused only because of the turn. The rest
        // try the parser: out of range, empty, not a number, a decimal, a leading space, a number
        // too big for an int, and a digit that is not ASCII.
        string[] values = ["0", "1", "2", "3", "4", "5", "-1", "", "x", "1.0", " 1", "99999999999", "४"];
        for (var i = 0; i < count; i++)
        {
            var value = values[random.Next(values.Length)];
            switch (random.Next(7))
            {
                case 0:
                    await client.EmitAsync(GameEvents.Click, new TestObject());
                    break;
                case 1:
                case 2:
                    await client.EmitAsync(GameEvents.SelectDice, r => r.select_dice = value);
                    break;
                case 3:
                    // A hand-written Socket.IO event frame, which sends the choice as a JSON
                    // number, from -2 to 5, where the app sends text.
                    await client.SendAsync($"42[\"{GameEvents.SelectDice}\",{{\"select_dice\":{random.Next(-2, 6)}}}]");
                    break;
                case 4:
                    // Here the payload is a bare string in place of an object. The values need no
                    // escaping, so the frame stays valid JSON.
                    await client.SendAsync($"42[\"{GameEvents.Click}\",\"{value}\"]");
                    break;
                case 5:
                    await client.EmitAsync(GameEvents.FeeCallback, r => (r.commission, r.room) = (value, value));
                    break;
                default:
                    // Names only the server sends, from a client: nobody handles them.
                    string[] names = [GameEvents.MoveDice, GameEvents.ClickOut, GameEvents.GameOver, GameEvents.StartPlay, GameEvents.ReButtonEnable];
                    await client.EmitAsync(names[random.Next(names.Length)], r => r.select_dice = value);
                    break;
            }
        }
    }

    /// <summary>
    /// Comparing as text compares the contents of nested lists such as Steps and Scores, where
    /// plain equality would compare references.
    /// </summary>
    private static string Json(MatchSnapshot snapshot) => JsonSerializer.Serialize(snapshot);
}
