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
        var a = await h.SignUpAsync("9876560001", 10_000);
        var b = await h.SignUpAsync("9876560002", 10_000);
        var key = await h.StartTableAsync("1v1-5", a, b);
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
}
