/*
 * Plays a two-seat match to a point where the other seat is on turn, then has the waiting player
 * leave. The end of the match is awaited on the remaining player's link, after which the host's
 * standings, both wallets and the leaver's own link are checked.
 */
using Ludo.Protocol;
using Ludo.Server.Match.Engine;
using static Ludo.Tests.Server.Match.Wire.MatchWireHarness;

namespace Ludo.Tests.Server.Match.Wire;

/// <summary>A player who leaves a running match ("RemoveUser") over a real link.</summary>
public sealed class MatchLeaveTests
{
    private static readonly HashSet<string> MatchEvents =
    [
        GameEvents.You, GameEvents.PlayerJoin, GameEvents.DiceInit, GameEvents.DiceArranged, GameEvents.StartPlay, GameEvents.NextPlayer,
        GameEvents.ReButtonEnable, GameEvents.TTimer, GameEvents.Click, GameEvents.ClickOut, GameEvents.MoveDice, GameEvents.GameOverDetail,
        GameEvents.GameOver,
    ];

    /// <summary>
    /// A leaves while B is to roll, so the seat must be given up even when it is not on turn.
    /// </summary>
    [Fact]
    public async Task LeavingATwoSeatMatch_GivesTheSeatUpAtOnce_TheOtherWinsTheWholePrize_AndTheLeaverHearsNoMore()
    {
        await using var h = await StartAsync(41);
        var (a, b, key) = await h.StartTwoAsync("98765300");
        var random = new Random(41);
        await MatchDriver.PlayUntilAsync(h, key, [a, b], random, s => s.CurrentSeat == b.Seat && s.Phase == MatchPhase.AwaitingRoll);

        // Marked before the request, so that events from the play so far are not held against the
        // server.
        var mark = a.Client.Mark;
        await a.Client.EmitAsync(GameEvents.RemoveUser, _ => { });
        // No turn ran out: the seat went with the request itself.
        await b.Client.NextAsync(GameEvents.GameOver);
        var end = h.Host.Inspect(key)!;
        Assert.Equal(MatchPhase.Ended, end.Phase);
        Assert.True(end.Removed[a.Seat]);
        Assert.Equal(b.Seat, end.Standings![0].Seat);
        // The 1v1-5 table: two fees of ₹5, ₹8.50 to the winner, nothing to the one who left.
        Assert.Equal((0L, 850L), (h.Wallet.GetBalances(a.AccountId).WinningsPaise, h.Wallet.GetBalances(b.AccountId).WinningsPaise));

        // Lets late messages arrive before their absence is checked.
        await a.Client.SyncAsync();
        Assert.DoesNotContain(a.Client.Received.Skip(mark), e => MatchEvents.Contains(e.Name));
        // Asking to come back is refused as well: the seat is gone for good.
        await a.Client.EmitAsync(GameEvents.JoinSocket, r => r.email = a.Number);
        Assert.Equal("no", (await a.Client.NextAsync(GameEvents.SocketActive)).GetProperty("active").GetString());
        Assert.True(h.Wallet.CheckInvariants().Ok);
        await a.Client.DisposeAsync();
        await b.Client.DisposeAsync();
    }
}
