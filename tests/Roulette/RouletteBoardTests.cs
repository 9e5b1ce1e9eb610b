/*
 * Drives the client's roulette table through RouletteHarness with the server's part played by the
 * test, which raises the socket events itself. Table gives each test a connected table with 100
 * chips. The layout tests measure the toggles on the canvas; the spin tests place bets, tap
 * unStart, raise a RouletteSpin reply and read the result label after UntilRewarded. Since the
 * test writes the reply's number, value, win and credit, label and chip count are checked against
 * known figures.
 */
using System.Numerics;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Protocol.Roulette;

namespace Ludo.Tests.Roulette;

/// <summary>The betting board as a finger meets it, and the line each spin leaves on the table.</summary>
[Collection(Ludo.Tests.Shell.SessionCollection.Name)]
public sealed class RouletteBoardTests
{
    private const string Ticket = "0123456789abcdef0123456789abcdef";

    private static RouletteHarness Table()
    {
        var h = new RouletteHarness(stake: 100, ticket: Ticket, seedHash: new string('0', 64));
        h.Socket.Raise(GameEvents.Connect);
        h.Step();
        // A table still loading fails here, and not later as a tap that missed.
        Assert.False(h.App.Ui.loadingGame.ActiveSelf);
        return h;
    }

    /// <summary>
    /// The press and the release each get a step of their own, so the scene handles the first
    /// before the second arrives.
    /// </summary>
    private static void Press(RouletteHarness h, Vector2 at)
    {
        h.Host.Pointer(at, down: true);
        h.Step();
        h.Host.Pointer(at, down: false);
        h.Step();
    }

    [Fact]
    public void EveryBetToggle_IsAFingerTall_OnTheCanvas_ApartFromTheOthers_AndTakesATapNearItsEdges()
    {
        var h = Table();
        var canvas = h.Context.Scene.CanvasSize;
        var toggles = h.App.Ui.toggles;
        // Thirteen numbers, 0 to 12, with chips of 1, 5 and 10 each, and the four outside bets 13
        // to 16: 43 toggles.
        Assert.Equal(13 * 3 + 4, toggles.Count);
        var bounds = toggles.Select(t => (t.Name, Box: t.CanvasBounds)).ToList();
        foreach (var (name, box) in bounds)
        {
            Assert.True(box.Height >= 48, $"{name} is {box.Height} px tall");
            Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= canvas.X && box.Y + box.Height <= canvas.Y, $"{name} leaves the canvas");
        }
        // Starting j after i compares each pair once and no box with itself.
        for (var i = 0; i < bounds.Count; i++)
            for (var j = i + 1; j < bounds.Count; j++)
            {
                var (a, b) = (bounds[i].Box, bounds[j].Box);
                // Two boxes are apart when one ends at or before the start of the other on either
                // axis, so a shared edge is allowed.
                var apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{bounds[i].Name} overlaps {bounds[j].Name}");
            }

        // A finger 4 px inside the top or the bottom edge still lands on that bet, and only on it.
        foreach (var (name, box) in bounds)
            foreach (var y in new[] { box.Y + 4, box.Y + box.Height / 2, box.Y + box.Height - 4 })
                Assert.Equal(name, h.Context.Scene.HitTest(new Vector2(box.X + box.Width / 2, y))?.Name);
        var seven10 = toggles.Single(t => t.Name == "7_10");
        // Goes through the pointer, not HitTest, so the tap must also switch the toggle and put
        // its 10 chips on the deck.
        Press(h, new Vector2(seven10.CanvasBounds.Center.X, seven10.CanvasBounds.Y + seven10.CanvasBounds.Height - 4));
        Assert.True(seven10.IsOn);
        Assert.Equal(10, h.App.Deck.creditsUsage);
    }

    [Fact]
    public void EachBetsLabel_StaysClearOfTheKnob_OnOrOff_EvenAfterTheBoardIsClearedSilently()
    {
        var h = Table();
        void Clear(string state)
        {
            h.Step();
            foreach (var t in h.App.Ui.toggles)
            {
                // The knob is drawn as a circle of 0.8 of half the height, one half-height in from its end.
                var box = t.CanvasBounds;
                var r = box.Height / 2;
                // With a box 48 high, r is 24: an "off" knob is centred 24 from the left and
                // reaches 43.2, so a label to its right must start there or later.
                var knob = t.IsOn ? box.X + box.Width - r : box.X + r;
                var label = t.Children.OfType<Ludo.Platform.Scene.Text>().Single().CanvasBounds;
                Assert.True(label.X >= knob + 0.8f * r || label.X + label.Width <= knob - 0.8f * r, $"{t.Name} {state}: label {label.X}..{label.X + label.Width}, knob {knob}");
                Assert.True(label.X >= box.X && label.X + label.Width <= box.X + box.Width, $"{t.Name} {state}: label off its track");
            }
        }
        Clear("off");
        foreach (var bet in new[] { "0_1", "12_10", "13_1", "16_1" })
            Assert.True(h.Bet(bet).IsOn, bet);
        Clear("on");
        // Here the deck switches the toggles off, not a tap, and the labels must still move back
        // with the knobs.
        h.App.Deck.Reset(true);
        Assert.DoesNotContain(h.App.Ui.toggles, t => t.IsOn);
        Clear("after the reset");
    }

    // Wins from the board's own rule: a number pays its chips times the multiplier, an outside bet 2 when it comes up.
    [Theory]
    [InlineData("7_10", 7, 5, 50, "Won 50 chips")]
    [InlineData("7_10,7_5,13_1,16_1", 7, 20, 302, "Won 302 chips")] // 7 is red: the black bet does not count, the high bet does
    [InlineData("13_1", 2, 100, 2, "Won 2 chips")]
    [InlineData("0_5,13_1,14_1,15_1", 0, 10, 50, "Won 50 chips")]
    [InlineData("3_1", 4, -1, 0, "No win this spin: 1 chip lost")]
    [InlineData("15_1,14_1", 0, -1, 0, "No win this spin: 2 chips lost")]
    [InlineData("3_5,3_10", 9, -1, 0, "No win this spin: 15 chips lost")]
    public void AfterEachSpin_TheTableSaysWhatItWonOrLost_AndTheNextSpinClearsIt(string bets, int number, int value, int win, string said)
    {
        // Second case: the stake is 10 + 5 + 1 + 1 = 17 and the 15 chips on 7 at 20 pay 300. The
        // high bet adds 2, which makes 302 and leaves 100 - 17 + 302 = 385 chips.
        var h = Table();
        foreach (var bet in bets.Split(','))
            Assert.True(h.Bet(bet).IsOn, bet);
        // Read before the spin, so the sums below do not depend on what the deck does with its
        // chips afterwards.
        var stake = h.App.Deck.creditsUsage;
        h.Tap(h.App.Ui.unStart);
        h.Step();
        // The tap alone says nothing; the label waits for the reply.
        Assert.Equal("", h.App.Ui.spinResultLabel.Content);

        h.Socket.Raise(GameEvents.RouletteSpin, PayloadJson.Write(new RouletteSpinReply(number, value, win, 100 - stake + win)));
        h.UntilRewarded();

        Assert.True(h.App.Ui.spinResultLabel.ActiveInHierarchy);
        Assert.Equal(said, h.App.Ui.spinResultLabel.Content);
        Assert.Equal(100 - stake + win, h.C.credit);
        // Starting another spin clears the old line at once, before any reply to it.
        h.Tap(h.App.Ui.unStart);
        h.Step();
        Assert.Equal("", h.App.Ui.spinResultLabel.Content);
    }

    [Fact]
    public void ASpinTheWinCapHeldToNothing_SaysNoWin_FromTheChipsTheServerCredited()
    {
        var h = Table();
        h.Bet("15_1");
        h.Tap(h.App.Ui.unStart);
        h.Step();
        // 15 is low: 1 comes up, the rule would pay 2, the server credits nothing.
        h.Socket.Raise(GameEvents.RouletteSpin, PayloadJson.Write(new RouletteSpinReply(1, 10, 0, 99)));
        h.UntilRewarded();
        // The reply carries a multiplier of 10, not the -1 of a miss, so only its win of 0 can
        // lead to this text. Its credit of 99 is 100 less the one chip staked.
        Assert.Equal("No win this spin: 1 chip lost", h.App.Ui.spinResultLabel.Content);
    }
}
