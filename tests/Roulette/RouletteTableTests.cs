/*
 * Plays the roulette table through RouletteHarness, from placing bets to the check of the spins
 * after leaving. In "client" mode the tests set results directly or let the table draw; in server
 * mode they act as the server, answering "RouletteSpin" and then revealing the seed in "GameEnd".
 * The order matters there: the seed's hash is in the session before the table is left, the spins
 * are answered one at a time, and the revealed seed is compared with both. The wheel's static step
 * and timing functions are tested without a table.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Ludo.Client.Roulette;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Protocol.Roulette;

namespace Ludo.Tests.Roulette;

/// <summary>The roulette table headless: bets, the win rule, the wheel's steps and lights, skins, free play and the server's spins.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class RouletteTableTests
{
    private const string Ticket = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Columns are the toggles tapped, the number, the multiplier and the win. A toggle is named by
    /// its bet and chips, and a multiplier of -1 goes with a spin that wins nothing. First row: 10
    /// + 5 chips on 7 at 3 give 45, plus 2 for high, 47. In "3_1,16_1" on 12 the 20 changes
    /// nothing, as an outside bet pays 2 regardless.
    /// </summary>
    [Theory]
    [InlineData("7_10,7_5,13_1,16_1", 7, 3, 47)] // 7 is red: the black bet does not count, the high bet does
    [InlineData("0_5,13_1,14_1,15_1", 0, 10, 50)] // 0 is the house number: no outside bet pays on it
    [InlineData("15_1,14_1", 0, -1, 0)]
    [InlineData("13_1,14_1,15_1,16_1", 0, -1, 0)]
    [InlineData("13_1,14_1,15_1,16_1", 6, 10, 4)] // black and low
    [InlineData("13_1,14_1,15_1,16_1", 7, 5, 4)] // red and high
    [InlineData("15_1", 1, 10, 2)]
    [InlineData("3_1,16_1", 12, 20, 2)]
    [InlineData("3_1", 4, -1, 0)]
    public void Win_PaysTheNumbersChipsTimesTheMultiplier_PlusTwoPerOutsideBet(string bets, int number, int value, int win)
    {
        var h = new RouletteHarness(stake: 100, spins: "client");
        foreach (var bet in bets.Split(','))
            Assert.True(h.Bet(bet).IsOn, bet);

        // Setting the result by hand and calling Win skips the wheel, so the payout is tested
        // without a random draw.
        h.C.number = number;
        h.C.value = value;
        h.C.Win();

        Assert.Equal(win, h.C.win);
        Assert.Equal(win.ToString(), h.App.Ui.winLabel.Content);
    }

    [Fact]
    public void TheBoardAndBothRulesPanels_SayLowIsOneToSix_AndThatZeroLosesEveryOutsideBet()
    {
        var h = new RouletteHarness(stake: 100, spins: "client");

        Assert.Equal(["BLACK", "RED", "LOW 1-6", "HIGH 7-12"], new[] { "13_1", "14_1", "15_1", "16_1" }.Select(n => h.App.Ui.toggles.Single(t => t.Name == n).Find<Ludo.Platform.Scene.Text>(n + "Label")!.Content));
        Assert.Equal("Bet on a number or on black, red, low or high, then spin. A number pays its chips times the multiplier; black, red, low and high pay 2 chips each. 0 loses every outside bet.",
            h.Context.Scene.Root.FindDeep<Ludo.Platform.Scene.Text>("rulesText")!.Content);
        Assert.Equal("Place chips on a number (1, 5 or 10 each) or on black, red, low (1 to 6) or high (7 to 12), which take one chip. "
            + "Spin: the light stops on a number. A number you bet on pays its chips times the multiplier the inner ring picks; "
            + "each black, red, low or high bet that matches pays 2 chips, and 0 loses every outside bet. "
            + "Leaving pays your chips back to your deposit balance, and every spin is checked against the seed the server revealed.",
            RouletteLobbyView.HowToPlayText);
    }

    [Fact]
    public void ABetTheChipsCannotCover_IsSwitchedBackOff_WhileAnOutsideBetCostsOne()
    {
        var h = new RouletteHarness(stake: 10, spins: "client");
        // 5 + 1 + 1 + 1 = 8 of the 10 chips. Another 5 does not fit in the remaining 2, whereas
        // the outside bet's one chip does.
        foreach (var bet in new[] { "0_5", "1_1", "2_1", "3_1" })
            h.Bet(bet);
        Assert.Equal(8, h.App.Deck.creditsUsage);

        Assert.False(h.Bet("4_5").IsOn);
        Assert.True(h.Bet("13_1").IsOn);
        // A second tap takes the bet off again, so usage returns from 9 to 8 and the bid list of
        // black must be empty.
        h.Bet("13_1");

        Assert.Equal(8, h.App.Deck.creditsUsage);
        Assert.Empty(h.App.Deck.bids[13]);
    }

    /// <summary>
    /// The rows fit 104 + draw % 13 steps, with the first step on light 0, so the light is (steps -
    /// 1) % 13. For draw 129: 129 % 13 = 12, 116 steps, light 115 % 13 = 11.
    /// </summary>
    [Theory]
    [InlineData(0, 104, 12)]
    [InlineData(1, 105, 0)]
    [InlineData(129, 116, 11)]
    public void NumberRing_StepsAndLight_ForTheDraw(int draw, int steps, int light)
    {
        Assert.Equal((steps, light), (RouletteWheel.NumberSteps(draw), RouletteWheel.NumberLight(RouletteWheel.NumberSteps(draw))));
        // The way back has to agree: a server spin arrives as a number, and StepsTo must find the
        // steps that end on that number's light.
        Assert.Equal(steps, global::Ludo.Client.Roulette.Roulette.StepsTo(RouletteWheel.NumberNames[light]));
    }

    /// <summary>
    /// A band includes its upper end: 0.97 still gives light 0 and 0.9999 light 4, while 0.99995
    /// already moves on to light 2. In these rows the light is the steps minus 50.
    /// </summary>
    [Theory]
    [InlineData(0.5, 50, 0)]
    [InlineData(0.97, 50, 0)]
    [InlineData(0.975, 53, 3)]
    [InlineData(0.9999, 54, 4)]
    [InlineData(0.99995, 52, 2)]
    [InlineData(1.0, 52, 2)]
    public void MultiplierRing_StepsAndLight_ForTheFraction(double v, int steps, int light)
    {
        Assert.Equal((steps, light), (RouletteWheel.MultiplierSteps(v), RouletteWheel.MultiplierLight(RouletteWheel.MultiplierSteps(v))));
        Assert.Equal(steps, global::Ludo.Client.Roulette.Roulette.RewardStepsTo(RouletteWheel.MultiplierNames[light]));
    }

    [Theory]
    [InlineData(104, 5.65)]
    [InlineData(110, 6.32)]
    [InlineData(116, 7.0)]
    public void NumberRingWaits_StartAtZero_AndAddUpToTheSpinTime(int roll, double seconds)
    {
        // No wait before the first step, so the light moves as soon as the spin starts.
        Assert.Equal(0f, global::Ludo.Client.Roulette.Roulette.GetWait(0, roll));
        // Summed as double, so that over a hundred float waits do not build up rounding error
        // against the 0.01 tolerance.
        var total = Enumerable.Range(0, roll).Sum(i => (double)global::Ludo.Client.Roulette.Roulette.GetWait(i, roll));
        Assert.InRange(total, seconds - 0.01, seconds + 0.01);
        Assert.True(global::Ludo.Client.Roulette.Roulette.GetAllTime(roll) < total);
    }

    [Fact]
    public void AThousandChipsAfterAReward_UnlockSkinsOneToFour_AndSkinFiveShowsItsLock()
    {
        var h = new RouletteHarness(stake: 1000, spins: "client");
        // Reward unlocks skins from the chips held, here 1000. That covers skins 0 to 4 but not
        // skin 5, whose lock text asks for 1250.
        h.C.Reward();

        Assert.Equal([1, 1, 1, 1, 1, 0, 0], Enumerable.Range(0, 7).Select(i => h.Context.Settings.GetInt("SkinUnlock" + i)));
        h.C.SetIndex(5);
        Assert.Equal("Reach 1250 coins", h.App.Ui.skinLocked.Content);
        // Choosing an unlocked skin must clear the lock text left by skin 5 and store the choice.
        h.C.SetIndex(4);
        Assert.Equal(("", 4), (h.App.Ui.skinLocked.Content, h.Context.Settings.GetInt(Controller.SkinKey)));
    }

    [Fact]
    public void FreePlay_Has200Chips_DrawsOnThePhone_AndReportsNothing()
    {
        // A stake of 0 makes this free play even with a ticket and the harness's default "server"
        // mode, so DrawnByServer has to be false.
        var h = new RouletteHarness(stake: 0, ticket: Ticket, seedHash: new string('0', 64));
        Assert.Equal((200, true, false), (h.C.credit, h.C.freeGameChe, h.C.DrawnByServer));
        for (var spin = 0; spin < 3; spin++)
        {
            h.Bet("15_1");
            h.Bet("14_1");
            h.Tap(h.App.Ui.unStart);
            h.UntilRewarded();
        }
        h.Tap(h.App.Ui.leaveBtn);
        h.Step();

        Assert.DoesNotContain(h.Socket.Sent, s => s.Name is GameEvents.GameWin or GameEvents.GameEnd or GameEvents.RouletteSpin);
    }

    [Theory]
    [InlineData(false, "All 3 spins verified")]
    [InlineData(true, "Spin 2 does not match the server's seed")]
    public void ServerSpins_AreShownAsAnswered_AndCheckedAgainstTheRevealedSeed(bool forgeSecond, string verdict)
    {
        var seed = RandomNumberGenerator.GetBytes(32);
        // The table gets the hash up front and the seed only after leaving, as with a real server.
        // The seed is random, so the verdicts must hold for whichever seed comes up.
        var h = new RouletteHarness(stake: 50, ticket: Ticket, seedHash: SpinDraw.HashOf(seed));
        var chips = 50;
        // The board costs 10 + 1 = 11 chips and stays for all three spins. Losing every time costs
        // 33 of the 50, so the table never runs out of chips.
        h.Bet("7_10");
        h.Bet("15_1");
        for (var spin = 0; spin < 3; spin++)
        {
            h.Tap(h.App.Ui.unStart);
            h.Step();
            var request = JsonSerializer.Deserialize<RouletteSpinRequest>(h.Socket.Sent.Last(s => s.Name == GameEvents.RouletteSpin).Data!)!;
            Assert.Equal((Ticket, spin, h.C.ClientSeed), (request.ticket, request.spin, request.clientSeed));
            var draw = SpinDraw.From(seed, request.clientSeed, spin);
            // Moves the second spin's number on by one, wrapping from 12 to 0. Hits, win and chips
            // below are worked out from the forged number, so the reply is consistent in itself
            // and just the seed can expose it. Spin index 1 is reported as spin 2.
            var number = forgeSecond && spin == 1 ? (draw.Number + 1) % 13 : draw.Number;
            var (usage, others) = RouletteRules.Hits(request.bets, number);
            var won = usage > 0 || others > 0;
            // A spin that hits no bet carries -1 instead of the drawn multiplier, and the table
            // must show it that way.
            var value = won ? draw.Multiplier : -1;
            var win = won ? RouletteRules.Win(usage, others, value) : 0;
            chips += win - 11;
            h.Socket.Raise(GameEvents.RouletteSpin, PayloadJson.Write(new RouletteSpinReply(number, value, win, chips)));
            h.UntilRewarded();

            Assert.Equal((number, value), (h.C.number, h.C.value));
            Assert.True(h.App.Ui.numbers[RouletteWheel.NumberLight(global::Ludo.Client.Roulette.Roulette.StepsTo(number))].ActiveSelf);
            Assert.Equal(chips, h.C.credit);
        }

        h.Tap(h.App.Ui.menuBtn);
        h.Tap(h.App.Ui.leaveBtn);
        h.Step();
        var end = JsonSerializer.Deserialize<JsonElement>(h.Socket.Sent.Last(s => s.Name == GameEvents.GameEnd).Data!);
        Assert.Equal(Ticket, end.GetProperty("room").GetString());
        h.Socket.Raise(GameEvents.GameEnd, PayloadJson.Write(new RouletteEndReply(Convert.ToHexStringLower(seed))));
        h.Step(2);

        Assert.True(h.App.Ui.resultPanel.ActiveSelf);
        Assert.Equal(verdict, h.App.Ui.verifyLabel.Content);
    }

    [Fact]
    public void ASpinTheServersCapHeld_ShowsTheWinCredited_AndTheCheckSaysTheCapHeldIt()
    {
        var h = new RouletteHarness(stake: 50, ticket: Ticket, seedHash: new string('0', 64));
        // A seed whose first spin stops on 1..6, where the low bet pays 2; each try finds one 6 times in 13.
        var seed = RandomNumberGenerator.GetBytes(32);
        // The draw also depends on the client seed, which exists once the table is built. The
        // search therefore runs after the harness is created, and the matching hash replaces the
        // first one below. The bound of 1000 turns an endless loop into a failure.
        for (var tries = 0; SpinDraw.From(seed, h.C.ClientSeed, 0).Number is 0 or > 6; tries++)
        {
            Assert.True(tries < 1000, "no seed found");
            seed = RandomNumberGenerator.GetBytes(32);
        }
        h.Session.roulette.seedHash = SpinDraw.HashOf(seed);
        var draw = SpinDraw.From(seed, h.C.ClientSeed, 0);
        h.Bet("15_1");
        h.Tap(h.App.Ui.unStart);
        h.Step();

        // The low bet wins 2 by the rules, but the reply credits 0 and leaves 50 - 1 = 49 chips.
        // Number and multiplier are the true draw, so the difference can only be the cap.
        h.Socket.Raise(GameEvents.RouletteSpin, PayloadJson.Write(new RouletteSpinReply(draw.Number, draw.Multiplier, 0, 49)));
        h.UntilRewarded();

        Assert.Equal(("0", 49), (h.App.Ui.winLabel.Content, h.C.credit));
        Assert.Equal("The session's win cap held this win to 0 of 2 chips", h.App.Ui.statusLabel.Content);
        h.Tap(h.App.Ui.menuBtn);
        h.Tap(h.App.Ui.leaveBtn);
        h.Step();
        h.Socket.Raise(GameEvents.GameEnd, PayloadJson.Write(new RouletteEndReply(Convert.ToHexStringLower(seed))));
        h.Step(2);
        // A capped win still counts as verified, because the draw matches the seed; the amount
        // held back is reported beside it.
        Assert.Equal("All 1 spins verified; the session's win cap held back 2 chips of 1 win", h.App.Ui.verifyLabel.Content);
    }

    [Fact]
    public void ARefusedSpin_GivesTheStakeBack_AndTheBoardStays()
    {
        var h = new RouletteHarness(stake: 20, ticket: Ticket, seedHash: new string('0', 64));
        h.Bet("3_5");
        h.Tap(h.App.Ui.unStart);
        h.Step();
        Assert.Equal(15, h.C.credit);

        // A non-empty status marks the refusal. The 5 chips return to the credit, 15 + 5 = 20,
        // while the bet stays on the board, so usage is still 5 and the player can spin again.
        h.Socket.Raise(GameEvents.RouletteSpin, PayloadJson.Write(new RouletteSpinReply(status: "spin 1 is next")));
        h.Step(2);

        Assert.Equal((20, true, true, 5), (h.C.credit, h.C.events, h.App.Ui.unStart.Interactable, h.App.Deck.creditsUsage));
        Assert.Empty(h.C.Spins);
    }

    [Fact]
    public void ASpinTheServerNeverAnswers_GivesTheTableBack_AndALateAnswerIsIgnored()
    {
        var h = new RouletteHarness(stake: 20, ticket: Ticket, seedHash: new string('0', 64));
        h.Bet("3_5");
        h.Tap(h.App.Ui.unStart);
        h.Step();
        Assert.False(h.C.events);

        // Half a second past the limit, so the table has given up the wait and returned the stake
        // by the next line.
        h.Step((int)((Controller.SpinAnswerSeconds + 0.5) / RouletteHarness.Frame));

        Assert.Equal((20, true, true), (h.C.credit, h.C.events, h.App.Ui.unStart.Interactable));
        Assert.StartsWith("No answer from the server", h.App.Ui.statusLabel.Content);
        // This answer would have been valid in time. Taking it now would set the credit to 15 and
        // record a spin after the stake had been handed back.
        h.Socket.Raise(GameEvents.RouletteSpin, PayloadJson.Write(new RouletteSpinReply(3, -1, 0, 15)));
        h.Step(2);
        Assert.Empty(h.C.Spins);
        Assert.Equal(20, h.C.credit);
    }
}
