/*
 * Plays whole matches against a bot and compares the dice verdict on the client's result panel
 * with the rolls in the server's journal. Each test starts its own harness, signs a client up,
 * seats it, and lets PlayToEnd carry the match through. The key that Seat returns finds the same
 * match in the host and its journal afterwards. When a test fails, the last 30 client log entries
 * go to the test output before the exception is rethrown.
 */
using Ludo.Platform.Logging;
using Ludo.Server.Match;
using Ludo.Tests.Server.Match;
using Ludo.Tests.Server.Match.Wire;
using Xunit.Abstractions;

namespace Ludo.Tests.EndToEnd;

/// <summary>
/// The client against the stand-in server on committed dice, over real sockets: a 2-seat match against a bot played
/// by clicks to the end shows every roll verified; a server that alters one roll is named on the result panel.
/// </summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class DiceProofEndToEndTests(ITestOutputHelper output)
{
    private static readonly MatchHostSettings Settings = MatchWireHarness.TestSettings with
    {
        Rules = MatchWireHarness.TestSettings.Rules with { TimeLimit = TimeSpan.FromMinutes(2) },
    };

    /// <summary>
    /// altered is the zero-based index of the roll the server falsifies, and -1 means honest dice.
    /// </summary>
    [Theory]
    [InlineData(-1, 51)]
    [InlineData(6, 52)]
    public async Task MatchAgainstABot_ToTheEnd_TheResultPanelChecksEveryRoll(int altered, int random)
    {
        await using var h = await MatchWireHarness.StartAsync(random, Settings,
            seats => altered < 0 ? new SeededDice(seats) : new AlteredDice(seats, altered));
        var c = SeatedClient.Start(h.Server.Port, "9123456751");
        try
        {
            c.SignUp(h.Server);
            var key = MatchAgainstBotsTests.Seat(h, c, "free-1v1", 2);
            MatchAgainstBotsTests.PlayToEnd(h, c, key, 2);

            c.Until(() => c.Ui.Result.GameOverPanel.ActiveSelf, "the result panel");
            var dice = h.Host.Journal.FindDice(key)!;
            // With altered at 6 this needs at least 8 rolls, so the falsified one was really
            // played; with -1 it needs one, so an empty match cannot pass as verified.
            Assert.True(dice.Rolls.Count > altered + 1, $"only {dice.Rolls.Count} rolls");
            // The phone's seed came before the first roll and counted at its seat.
            Assert.Equal(c.Match.Dice!.ClientSeed, dice.ClientSeeds[c.Match.you]);
            // The panel counts rolls from 1, so index 6 reads as "Roll 7". The expected text stops
            // before the value the seed gives, hence the prefix check.
            var shown = altered < 0 ? $"All {dice.Rolls.Count} rolls verified" : $"Roll {altered + 1} showed {dice.Rolls[altered].Value}, the seed gives ";
            Assert.StartsWith(shown, c.Ui.Result.diceCheckTxt.Content);
            Assert.Equal(altered < 0, c.Ui.Result.diceTick.ActiveSelf);
            Assert.DoesNotContain(c.Log.Entries, e => e.Level >= LogLevel.Error);
            output.WriteLine(c.Ui.Result.diceCheckTxt.Content);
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

    [Fact]
    public async Task ALinkCutMidMatch_TheReturningClientChecksTheRollsItSaw()
    {
        await using var h = await MatchWireHarness.StartAsync(53, Settings, seats => new SeededDice(seats));
        var c = SeatedClient.Start(h.Server.Port, "9123456753");
        try
        {
            c.SignUp(h.Server);
            var key = MatchAgainstBotsTests.Seat(h, c, "free-1v1", 2);
            var cut = false;
            MatchAgainstBotsTests.PlayToEnd(h, c, key, 2, step =>
            {
                var s = h.Host.Inspect(key)!;
                // Cuts once only, from step 20 on, and on the bot's turn, so that the bot has
                // rolls to make while the client is away.
                if (cut || step < 20 || s.CurrentSeat == c.Match.you)
                    return false;
                cut = true;
                foreach (var link in h.Host.LinksOf(c.AccountId))
                    link.Close();
                // The client must have noticed the loss before the clock moves on. The loop then
                // advances at most six bot delays and stops early once the turn comes to the
                // player.
                c.Until(() => c.Disconnects == 1, "the link's loss");
                // The bot rolls on while the player is away.
                for (var i = 0; i < 6 && h.Host.Inspect(key)!.CurrentSeat != c.Match.you; i++)
                    h.Advance(h.Settings.BotDelay);
                // The first connect was the one at the start, so a count of 2 means the link is
                // back, and the client signs in again over it.
                c.Until(() => c.Connects == 2, "the link's return");
                c.SignInAgain();
                return true;
            });

            Assert.True(cut);
            c.Until(() => c.Ui.Result.GameOverPanel.ActiveSelf, "the result panel");
            var all = h.Host.Journal.FindDice(key)!.Rolls.Count;
            var seen = c.Match.Dice!.Rolls;
            // Without a missed roll the checks below would prove nothing about gaps.
            Assert.True(seen.Count < all, $"saw {seen.Count} of {all} rolls");
            // Numbered as the match numbers them: the rolls missed are a gap, not a shift.
            Assert.Equal(all, seen[^1].Roll + 1);
            // The verdict counts only rolls the client saw: with 35 seen of 40, the last is
            // numbered 39 and the panel says 35.
            Assert.Equal($"All {seen.Count} rolls verified", c.Ui.Result.diceCheckTxt.Content);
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
}
