using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Match.Engine;
using static Ludo.Tests.Server.Match.Wire.MatchWireHarness;

namespace Ludo.Tests.Server.Match.Wire;

/// <summary>One match hit from every side at once: both links' requests and the ticker on its own thread.</summary>
public sealed class ConcurrentMatchTests
{
    [Fact]
    public async Task RequestsOfBothLinks_AndTicks_AtOnce_StillGiveEachPlayerAWholeOrderlyMatch()
    {
        await using var h = await StartAsync(71);
        var (a, b, key) = await h.StartTwoAsync("98765600");
        using var stop = new CancellationTokenSource();

        // The clock runs on by half a second at a time while the players fire without waiting for answers.
        var ticker = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested && h.Host.Inspect(key)!.Phase != MatchPhase.Ended)
            {
                h.Advance(TimeSpan.FromMilliseconds(500));
                await Task.Delay(2);
            }
        });
        async Task PlayAsync(Player p, int source)
        {
            var random = new Random(source);
            while (!stop.IsCancellationRequested && h.Host.Inspect(key)!.Phase != MatchPhase.Ended)
            {
                if (random.Next(2) == 0)
                    await p.Client.EmitAsync(GameEvents.Click, new TestObject());
                else
                    await p.Client.EmitAsync(GameEvents.SelectDice, r => r.select_dice = random.Next(1, 5).ToString(CultureInfo.InvariantCulture));
                if (random.Next(8) == 0)
                    await p.Client.SyncAsync();
            }
        }
        var players = Task.WhenAll(PlayAsync(a, 1), PlayAsync(b, 2));
        var all = Task.WhenAll(ticker, players);
        stop.CancelAfter(Wait.Patience * 3);
        await all;
        Assert.False(stop.IsCancellationRequested, "the match did not end in time");

        var end = h.Host.Inspect(key)!;
        foreach (var p in new[] { a, b })
        {
            await p.Client.NextAsync(GameEvents.GameOver);
            var view = WireTranscript.Read(p.Client.Received, 2, h.Settings.Rules);
            Assert.Equal(end.Scores, view.Scores);
            Assert.Equal(end.Steps.Select(s => s.ToArray()), view.Steps);
        }
        Assert.True(h.Wallet.CheckInvariants().Ok);
        await a.Client.DisposeAsync();
        await b.Client.DisposeAsync();
    }

    [Fact]
    public async Task RequestThatReadTheClockBeforeATick_ShowsTheWholeTurnTimeAndNoMore()
    {
        await using var h = await StartAsync(73);
        var (a, b, key) = await h.StartTwoAsync("98765601");
        var players = new[] { a, b };
        var s = await MatchDriver.PlayUntilAsync(h, key, players, new Random(73), m => m.Phase == MatchPhase.AwaitingChoice);
        Assert.Equal(MatchPhase.AwaitingChoice, s.Phase);
        var mover = players.Single(p => p.Seat == s.CurrentSeat);

        // The move's handler has read the clock; a tick a second later takes the match's lock first.
        var readAt = h.Host.Ticker.Now;
        h.Advance(TimeSpan.FromSeconds(1));
        foreach (var p in players)
            await p.Client.SyncAsync();
        var marks = players.Select(p => p.Client.Mark).ToList();
        var match = h.Host.Find(key)!;
        h.Host.Ticker.Schedule(match, match.Select(mover.AccountId, s.Movable[0], readAt));

        var turnTime = ((int)h.Settings.Rules.TurnTime.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < players.Length; i++)
        {
            await players[i].Client.SyncAsync();
            var timers = players[i].Client.Since(marks[i], GameEvents.TTimer).Select(t => t.GetProperty("tTimer").GetString()).ToList();
            Assert.Equal([turnTime], timers);
        }
        await a.Client.DisposeAsync();
        await b.Client.DisposeAsync();
    }
}
