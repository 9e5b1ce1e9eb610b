using Xunit.Abstractions;
using Ludo.Protocol;
using Ludo.Server.Lobby;
using Ludo.Server.Match;
using Ludo.Server.Match.Engine;
using Ludo.Server.Money;
using static Ludo.Tests.Server.Match.Wire.MatchWireHarness;

namespace Ludo.Tests.Server.Match.Wire;

/// <summary>
/// Whole matches over real sockets on a manual clock: scripted players and bots play to the end; every player's
/// events must follow the phone's order turn by turn, rebuild the server's board exactly, and the money must add up.
/// </summary>
public sealed class WholeMatchTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("1v1-5", 2, 11, 3)]
    [InlineData("4p2w-10", 4, 12, 3)]
    [InlineData("free-1v1", 1, 13, 3)]
    [InlineData("free-4p", 2, 14, 3)]
    [InlineData("4p3w-50", 4, 15, 3)]
    // Long enough for a seat to bring all four tokens home.
    [InlineData("1v1-10", 2, 16, 120)]
    [InlineData("free-4p", 1, 17, 120)]
    public async Task WholeMatch_EveryPlayersEventsFollowTheTurnOrder_RebuildTheBoard_AndTheMoneyAddsUp(string tableId, int people, int dice, int minutes)
    {
        await using var h = await StartAsync(dice, TestSettings with { Rules = TestSettings.Rules with { TimeLimit = TimeSpan.FromMinutes(minutes) } });
        var table = TableSchedule.Default.Single(t => t.Id == tableId);
        var players = new List<Player>();
        for (var i = 0; i < people; i++)
            players.Add(await h.SignUpAsync($"98765432{i:00}", 10_000));
        var ids = players.Select(p => p.AccountId).ToList();
        var before = h.MoneyHeld(ids);

        var key = await h.StartTableAsync(tableId, [.. players]);
        Assert.Equal(people * table.EntryPaise, h.Wallet.GetAccountBalance(AccountNames.Pot(key)));
        Assert.Equal(Enumerable.Range(0, people), players.Select(p => p.Seat).Order());
        await MatchDriver.PlayToEndAsync(h, key, players, new Random(dice));

        var end = h.Host.Inspect(key)!;
        Assert.Equal(MatchPhase.Ended, end.Phase);
        foreach (var p in players)
        {
            var view = WireTranscript.Read(p.Client.Received, table.Seats, h.Settings.Rules);
            Assert.Equal(p.Seat, view.You);
            Assert.Equal(end.Steps.Select(s => s.ToArray()), view.Steps);
            Assert.Equal(end.Scores, view.Scores);
            Assert.Equal(end.Bots, view.Bots);
            Assert.Equal(end.Standings!.Select(s => s.Seat), view.Results.Select(r => r.GetProperty("seat").GetInt32()));
            Assert.True(view.Turns > 5, $"only {view.Turns} turns");
            output.WriteLine($"seat {p.Seat}: {view.Turns} turns, {view.Captures} captures, {view.TimeOuts} time-outs, {view.Homes} tokens home");
        }

        // Each phone answers its own result row with "Played"; the count is already raised.
        foreach (var p in players)
        {
            await p.Client.EmitAsync(GameEvents.Played, r => r.email = p.Number);
            Assert.Equal(1, (await p.Client.NextAsync(GameEvents.Played)).GetProperty("playedValue").GetInt32());
        }

        var prizes = table.EntryPaise > 0 ? PrizeSplit.Split(table.PrizesPaise, end.Standings!) : end.Standings!.ToDictionary(s => s.Seat, _ => 0L);
        foreach (var p in players)
        {
            var balances = h.Wallet.GetBalances(p.AccountId);
            Assert.Equal((10_000 - table.EntryPaise, prizes[p.Seat]), (balances.DepositPaise, balances.WinningsPaise));
            var row = Assert.Single(h.Services.History.Page(p.AccountId, 0, 10), r => r.GameName == table.Name && r.Method != "Entry fee");
            Assert.Equal((prizes[p.Seat] > 0 ? "Winning" : "Played", prizes[p.Seat]), (row.Method, row.Paise));
        }
        Assert.Equal(0, h.Wallet.GetAccountBalance(AccountNames.Pot(key)));
        Assert.Equal(before, h.MoneyHeld(ids, key));
        var report = h.Wallet.CheckInvariants();
        Assert.True(report.Ok, report.ToString());
        Assert.Null(h.Services.Lobby.PlaceOf(ids[0]));
        Assert.Equal("closed", h.Host.Journal.Find(key)!.State);
        foreach (var p in players)
            await p.Client.DisposeAsync();
    }

    [Fact]
    public async Task FriendRoom_SeatsThroughTheHost_StartsWhenFull_AndPaysItsOneWinner()
    {
        await using var h = await StartAsync(21);
        var (a, b) = await h.SignUpTwoAsync("98765000");
        var ids = new[] { a.AccountId, b.AccountId };
        var before = h.MoneyHeld(ids);

        await a.Client.EmitAsync(GameEvents.Rooms, r => (r.player_count, r.room, r.entry, r.play_friends) = ("2", "23456", "20", "yes"));
        Assert.Equal(23456, (await a.Client.NextAsync(GameEvents.RoomConnected)).GetProperty("room").GetInt32());
        await a.Client.EmitAsync(GameEvents.PlayerJoin, r => (r.email, r.room) = (a.Number, "23456"));
        // Waiting alone: the creator sees their own seat, and is told nothing more until the room is full.
        Assert.Equal(0, (await a.Client.NextAsync(GameEvents.PlayerJoin)).GetProperty("seat").GetInt32());
        Assert.Empty(a.Client.All(GameEvents.You));

        await b.Client.EmitAsync(GameEvents.ConfirmFriendRoom, r => (r.player_count, r.room, r.play_friends, r.join) = ("2", "23456", "yes", "yes"));
        Assert.Equal("yes", Text(await b.Client.NextAsync(GameEvents.ConfirmFiendRoom), "status"));
        Assert.Equal(1, (await a.Client.NextAsync(GameEvents.PlayerJoin)).GetProperty("seat").GetInt32());
        await JoinRoomAsync(b, askForRoom: false);
        var you = await a.Client.NextAsync(GameEvents.You);
        Assert.Equal((a.Number, 2), (you.GetProperty("email").GetString(), you.GetProperty("player_count").GetInt32()));
        a.Seat = you.GetProperty("seat").GetInt32();
        Assert.Equal((0, 1), (a.Seat, b.Seat));
        var key = h.Services.Lobby.PlaceOf(a.AccountId)!.Key;

        await MatchDriver.PlayToEndAsync(h, key, [a, b], new Random(21));
        var end = h.Host.Inspect(key)!;
        foreach (var p in new[] { a, b })
        {
            var view = WireTranscript.Read(p.Client.Received, 2, h.Settings.Rules);
            Assert.Equal(end.Scores, view.Scores);
        }
        var prizes = PrizeSplit.Split([GameLobby.FriendRoomPrize(2000, 2)], end.Standings!);
        Assert.Equal(3400, prizes.Values.Sum());
        Assert.Equal(prizes[a.Seat], h.Wallet.GetBalances(a.AccountId).WinningsPaise);
        Assert.Equal(prizes[b.Seat], h.Wallet.GetBalances(b.AccountId).WinningsPaise);
        Assert.Equal(before, h.MoneyHeld(ids, key));
        Assert.True(h.Wallet.CheckInvariants().Ok);
        await a.Client.DisposeAsync();
        await b.Client.DisposeAsync();
    }
}
