using System.Numerics;
using Ludo.Client.Match;
using Ludo.Platform.Logging;
using Ludo.Protocol;
using Ludo.Server.Match;
using Ludo.Server.Match.Engine;
using Ludo.Tests.Server.Match.Wire;
using Xunit.Abstractions;

namespace Ludo.Tests.EndToEnd;

/// <summary>
/// The client plays whole matches against the stand-in server's bots over real sockets, rolling and choosing only by
/// clicks on the named nodes. The server moves only when the test ticks its clock or the client acts, so after each of
/// those the client must come to show exactly the server's board: every token's step and cell, and every score.
/// </summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class MatchAgainstBotsTests(ITestOutputHelper output)
{
    private static readonly MatchHostSettings Settings = MatchWireHarness.TestSettings with
    {
        Rules = MatchWireHarness.TestSettings.Rules with { TimeLimit = TimeSpan.FromMinutes(2) },
    };

    [Theory]
    [InlineData("free-1v1", 2, 31)]
    [InlineData("free-4p", 4, 32)]
    public async Task WholeMatch_PlayedByClicks_ShowsTheServersBoardAfterEveryStep_AndEndsOnTheResultPanel(string table, int seats, int dice)
    {
        await using var h = await MatchWireHarness.StartAsync(dice, Settings);
        var c = SeatedClient.Start(h.Server.Port, "9123456701");
        try
        {
            c.SignUp(h.Server);
            var key = Seat(h, c, table, seats);
            var steps = PlayToEnd(h, c, key, seats);

            c.Until(() => c.Ui.Result.GameOverPanel.ActiveSelf, "the result panel");
            var end = h.Host.Inspect(key)!;
            for (var i = 0; i < 4; i++)
                Assert.Equal(i < seats, c.Ui.Result.winPlayerPanel[i].ActiveSelf);
            Assert.Equal(end.Scores[end.Standings![0].Seat].ToString(), c.Ui.Result.winScoreTxt[0].Content);
            c.Until(() => c.Session.played == 1, "the played count");
            Assert.True(c.Click(c.Ui.Result.backMenuBtn));
            c.Until(() => c.Ui.Menu.MenuScreenObj.ActiveSelf, "the menu");
            Assert.True(c.Ui.Menu.MenuScreenObj.ActiveSelf);
            Assert.False(c.Ui.Board.gamePanel.ActiveSelf);
            Assert.DoesNotContain(c.Log.Entries, e => e.Level >= LogLevel.Warning);
            output.WriteLine($"{table}: {steps} steps");
        }
        catch
        {
            foreach (var e in c.Log.Entries.TakeLast(30))
                output.WriteLine(e.Message);
            throw;
        }
        finally
        {
            c.Quit();
        }
    }

    [Theory]
    [InlineData("free-1v1", 2, 33)]
    [InlineData("free-4p", 4, 34)]
    public async Task LinkCutMidMatch_WhileBotsPlayOn_TheReturningClientShowsTheServersBoard_AndPlaysToTheEnd(string table, int seats, int dice)
    {
        await using var h = await MatchWireHarness.StartAsync(dice, Settings);
        var c = SeatedClient.Start(h.Server.Port, "9123456702");
        try
        {
            c.SignUp(h.Server);
            var key = Seat(h, c, table, seats);
            var cutAt = 0;
            PlayToEnd(h, c, key, seats, step =>
            {
                var s = h.Host.Inspect(key)!;
                if (cutAt > 0 || step < 30 || s.CurrentSeat == c.Match.you)
                    return false;
                cutAt = step;
                foreach (var link in h.Host.LinksOf(c.AccountId))
                    link.Close();
                c.Until(() => c.Disconnects == 1, "the link's loss");
                // The bots play on while the player is away, up to the player's own turn.
                for (var i = 0; i < 6 && h.Host.Inspect(key)!.CurrentSeat != c.Match.you; i++)
                    h.Advance(h.Settings.BotDelay);
                c.Until(() => c.Connects == 2, "the link's return");
                c.SignInAgain();
                return true;
            });
            Assert.True(cutAt > 0, "the link was never cut");
            c.Until(() => c.Ui.Result.GameOverPanel.ActiveSelf, "the result panel");
            Assert.DoesNotContain(c.Log.Entries, e => e.Level >= LogLevel.Error);
        }
        catch
        {
            foreach (var e in c.Log.Entries.TakeLast(30))
                output.WriteLine(e.Message);
            throw;
        }
        finally
        {
            c.Quit();
        }
    }

    /// <summary>Joins the table, starts its round on the server's clock and waits for the first turn on the client.</summary>
    internal static string Seat(MatchWireHarness h, SeatedClient c, string table, int seats)
    {
        c.JoinTable(table, seats);
        c.Until(() => h.Services.Lobby.PlaceOf(c.AccountId) is not null, "the table place");
        h.Clock.SetUtcNow(h.Services.Lobby.NextStart(table)!.Value);
        h.Host.Ticker.Tick();
        c.Until(() => c.Ui.Board.gamePanel.ActiveSelf && !c.Ui.Search.searchPanel.ActiveSelf && c.Ui.Board.diceBtn[0].ActiveSelf, "the first turn");
        return h.Services.Lobby.PlaceOf(c.AccountId)!.Key;
    }

    /// <summary>Plays to the end; returns the number of server steps checked.</summary>
    internal static int PlayToEnd(MatchWireHarness h, SeatedClient c, string key, int seats, Func<int, bool>? between = null)
    {
        var m = c.Match;
        for (var step = 0; ; step++)
        {
            Assert.True(step < 3_000, "the match did not end");
            var s = h.Host.Inspect(key)!;
            if (s.Phase == MatchPhase.Ended)
                return step;
            if (s.Phase == MatchPhase.NotStarted)
            {
                h.Advance(TimeSpan.FromMilliseconds(500));
                continue;
            }
            AssertShows(c, s, seats);
            if (between?.Invoke(step) == true)
                continue;
            if (s.CurrentSeat != m.you)
            {
                h.Advance(h.Settings.BotDelay);
                continue;
            }
            if (s.Phase == MatchPhase.AwaitingRoll)
            {
                c.Until(() => c.Ui.Board.diceBtn[m.you].ActiveInHierarchy, "the roll button");
                Assert.True(c.Click(c.Ui.Board.diceBtn[m.you]));
            }
            else
            {
                c.Until(() => m.selectDiceAnimateChe, "the rings");
                var token = m.SelectableTokens(m.you).ToList().IndexOf(true);
                Assert.Contains(token, s.Movable);
                Assert.True(c.Ui.Board.heroRotateCircle[token].ActiveSelf);
                Assert.True(c.Click(c.Ui.Board.Tokens(m.you)[token]));
            }
            // The server's clock stands still on the player's own turns, so the answer shows in the turn or the board.
            c.Until(() => h.Host.Inspect(key) is var now && (now!.Phase != s.Phase || now.CurrentSeat != s.CurrentSeat
                || now.TurnDeadline != s.TurnDeadline || !now.Steps.SelectMany(x => x).SequenceEqual(s.Steps.SelectMany(x => x))), "the server's answer");
        }
    }

    /// <summary>Waits for the client to come to the server's board, then checks it cell by cell once the walks are over.</summary>
    internal static void AssertShows(SeatedClient c, MatchSnapshot s, int seats)
    {
        var m = c.Match;
        bool Same()
        {
            for (var seat = 0; seat < seats; seat++)
            {
                if (!m.tokenSteps[seat].SequenceEqual(s.Steps[seat]) || m.seatScores[seat] != s.Scores[seat])
                    return false;
            }
            return m.playerCurrValue == s.CurrentSeat && !m.WalksRunning;
        }
        var b = c.Ui.Board;
        var spread = MatchController.OnBoard(new Vector2(10, 5)).Length() + 0.01f;
        // A stack's spread settles a few frames after the last walk, so the cells are read once every token has come to rest.
        bool Settled()
        {
            for (var seat = 0; seat < seats; seat++)
            {
                for (var j = 0; j < 4; j++)
                {
                    if (Vector2.Distance(b.Tokens(seat)[j].Position, m.RouteOf(seat)[s.Steps[seat][j]].Position) > spread)
                        return false;
                }
            }
            return true;
        }
        var shown = c.RunUntil(() => Same() && Settled(), SeatedClient.Deadline) || c.RunUntil(Same, SeatedClient.Deadline);
        for (var seat = 0; seat < seats; seat++)
        {
            Assert.True(shown, $"seat {seat}: client [{string.Join(",", m.tokenSteps[seat])}] score {m.seatScores[seat]}, server [{string.Join(",", s.Steps[seat])}] score {s.Scores[seat]}");
            Assert.Equal(s.Scores[seat].ToString(), b.scoreTxt[seat].Content);
            for (var j = 0; j < 4; j++)
            {
                // Tokens sharing a cell stand spread around it by at most one entry of the spread table.
                var off = Vector2.Distance(b.Tokens(seat)[j].Position, m.RouteOf(seat)[s.Steps[seat][j]].Position);
                Assert.True(off <= spread, $"seat {seat} token {j} stands {off} from its cell at step {s.Steps[seat][j]}");
            }
        }
    }
}
