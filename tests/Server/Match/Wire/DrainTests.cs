using System.Net.WebSockets;
using Ludo.Protocol;
using Ludo.Server.History;
using Ludo.Server.Match;
using Ludo.Server.Match.Engine;
using Ludo.Server.Money;
using static Ludo.Tests.Server.Match.Wire.MatchWireHarness;

namespace Ludo.Tests.Server.Match.Wire;

/// <summary>A stop with matches on: no new tables, the match that can end in time ends and settles, the other is refunded, each fee once.</summary>
public sealed class DrainTests
{
    [Fact]
    public async Task StopMidMatch_TakesNoNewTable_LetsTheMatchNearItsEndSettle_RefundsTheOther_AndARestartMovesNothing()
    {
        var settings = TestSettings with { DrainSeconds = 90 };
        var h = await StartAsync(61, settings);
        var (a, b) = await h.SignUpTwoAsync("98765400");
        var (c, d) = (await h.SignUpAsync("9876540103", 10_000), await h.SignUpAsync("9876540104", 10_000));
        var late = await h.SignUpAsync("9876540105", 10_000);
        var ids = new[] { a.AccountId, b.AccountId, c.AccountId, d.AccountId, late.AccountId };
        var held = h.MoneyHeld(ids);

        // The first match starts two minutes before the second: at the stop its three minutes are nearly up.
        var near = await h.StartTableAsync("1v1-5", a, b);
        await MatchDriver.PlayUntilAsync(h, near, [a, b], new Random(61), _ => h.Clock.GetUtcNow() >= h.Services.Lobby.NextStart("1v1-10")!.Value - TimeSpan.FromSeconds(10));
        var far = await h.StartTableAsync("1v1-10", c, d);
        await late.Client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "4p1w-25");
        await late.Client.SyncAsync();
        Assert.Equal(10_000 - 2_500, h.Wallet.GetBalances(late.AccountId).DepositPaise);

        var stop = h.Server.StopAsync();
        // The far match cannot end within the drain: its fees are back at once, and so is the fee waiting at a table.
        await Wait.UntilAsync(() => h.Host.Journal.Find(far)?.State == "refunded", "the far match was refunded");
        Assert.Equal((10_000L, 10_000L, 10_000L), (h.Wallet.GetBalances(c.AccountId).DepositPaise, h.Wallet.GetBalances(d.AccountId).DepositPaise,
            h.Wallet.GetBalances(late.AccountId).DepositPaise));
        // No new table takes a seat while the stop waits.
        await late.Client.EmitAsync(GameEvents.AddUserTournaments, r => r.tournamentID = "1v1-5");
        await late.Client.SyncAsync();
        Assert.Equal(10_000, h.Wallet.GetBalances(late.AccountId).DepositPaise);
        Assert.False(stop.IsCompleted);

        await MatchDriver.PlayToEndAsync(h, near, [a, b], new Random(62));
        await stop.WaitAsync(Wait.Patience);

        Assert.Equal("closed", h.Host.Journal.Find(near)!.State);
        Assert.Equal(MatchPhase.Ended, h.Host.Inspect(near)!.Phase);
        Assert.Equal(held, h.MoneyHeld(ids, near, far));
        Assert.All(new[] { c, d }, p => Assert.Single(h.Services.History.Page(p.AccountId, 0, 50), e => e.Method == "Refund"));
        foreach (var p in new[] { a, b, c, d, late })
        {
            await Wait.UntilAsync(() => p.Client.Closed, "the link closed");
            Assert.Equal(WebSocketCloseStatus.NormalClosure, p.Client.CloseStatus);
            await p.Client.DisposeAsync();
        }

        var balances = ids.Select(h.Wallet.GetBalances).ToList();
        await using var again = await StartAsync(h.Clock, h.DataDir, 63, settings);
        Assert.Equal(balances, ids.Select(again.Wallet.GetBalances));
        Assert.Empty(again.Host.Journal.Unfinished());
        Assert.Equal(held, again.MoneyHeld(ids, near, far));
        var report = again.Wallet.CheckInvariants();
        Assert.True(report.Ok, report.ToString());
    }
}
