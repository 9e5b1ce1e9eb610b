/*
 * Checks the lines built for a match receipt and for a withdrawal's timeline, without any scene or
 * server. Replies are made by hand, with amounts in paise and times at +05:30, and passed to
 * ReceiptLines or TimelineLines. The expected results are whole lines: label, value and the kind
 * that sets their look.
 */
using Ludo.Client.Wallet;
using Ludo.Protocol.Payloads;

namespace Ludo.Tests.Wallet;

/// <summary>The phone works out a receipt's sums itself: figures that add up say so in green, any that do not say so in red.</summary>
public sealed class ReceiptLinesTests
{
    [Theory]
    // A 1v1 at ₹5: ₹10 in, ₹8.50 to the winner, ₹1.50 kept.
    [InlineData(500, 1000, 850, 150, 850, 0, true, true)]
    // A pool that with the commission is not what the seats paid.
    [InlineData(500, 1000, 900, 150, 900, 0, false, true)]
    // Prizes above the pool.
    [InlineData(500, 1000, 850, 150, 850, 50, true, false)]
    [InlineData(0, 0, 0, 0, 0, 0, true, true)]
    public void TheSums_AreTheReceiptsOwn(long fee, long fees, long pool, long commission, long first, long second, bool feesAddUp, bool prizesAddUp)
    {
        // The fees must equal pool plus commission, and the prizes must equal the pool. 850 + 150
        // is 1000 and passes, 900 + 150 is 1050 and fails; prizes of 850 + 50 come to 900 against
        // a pool of 850. Each check has its own line, so one can fail while the other stays good.
        var receipt = new MatchReceiptReply("yes", "table:1v1-5:1", "1v1 Battle", fee, fees, pool, commission,
            [new ReceiptSeat(0, "Asha", 1, 120, first), new ReceiptSeat(1, "Ravi", 2, 80, second)], [12, 13, 15], "verified",
            "2026-12-25T20:23:00+05:30", "2026-12-25T20:31:00+05:30");

        var lines = ReceiptLines.Of(receipt);

        Assert.Equal(feesAddUp ? ReceiptLineKind.Good : ReceiptLineKind.Bad, lines.Single(l => l.Label.StartsWith("Fees", StringComparison.Ordinal)).Kind);
        Assert.Equal(prizesAddUp ? ReceiptLineKind.Good : ReceiptLineKind.Bad, lines.Single(l => l.Label.StartsWith("Prizes", StringComparison.Ordinal)).Kind);
        // The overall answer needs both sums to hold; a receipt of nothing but zeros passes.
        Assert.Equal(feesAddUp && prizesAddUp, ReceiptLines.AddsUp(receipt));
        Assert.Contains(new ReceiptLine("Played 25 Dec 2026, 8:23 PM to 8:31 PM", "", ReceiptLineKind.Muted), lines);
        Assert.Contains(new ReceiptLine("Ledger operations", "#12, #13, #15", ReceiptLineKind.Muted), lines);
        Assert.Contains(new ReceiptLine("1. Asha  ·  score 120", "₹" + (first / 100m).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)), lines);
    }

    /// <summary>
    /// The heading turns 4000 paise into ₹40, Asked takes the reply's own time, and each step then
    /// adds a line in the order given.
    /// </summary>
    [Fact]
    public void ATimeline_ShowsEveryStep_WithTheCoolDownsEnd()
    {
        var reply = new WithdrawalStatusReply("yes", "7:abc", "2026-01-01T11:30:10+05:30", 4000, "UPI asha@okaxis", "Paid", "",
            [new("Waiting", "2026-01-01T11:30:10+05:30"), new("Pending", "2026-01-02T11:30:10+05:30"), new("Paid", "2026-01-02T13:00:10+05:30")]);

        Assert.Equal(
            [
                new ReceiptLine("₹40 to UPI asha@okaxis", "", ReceiptLineKind.Heading),
                new ReceiptLine("Asked", "1 Jan 2026, 11:30 AM"),
                new ReceiptLine("Held for a cool-down or review", "1 Jan 2026, 11:30 AM", ReceiptLineKind.Muted),
                new ReceiptLine("Pending payout", "2 Jan 2026, 11:30 AM"),
                new ReceiptLine("Paid", "2 Jan 2026, 1:00 PM", ReceiptLineKind.Good),
            ],
            TimelineLines.Of(reply));
        // Only the state, the end time and the steps are replaced. Index 2 is the first step,
        // after the heading and Asked; while the withdrawal still waits, it shows when the wait
        // ends and not when it began.
        var waiting = reply with { state = "Waiting", until = "2026-01-02T11:30:10+05:30", steps = [new("Waiting", "2026-01-01T11:30:10+05:30")] };
        Assert.Equal(new ReceiptLine("Waiting for the cool-down, until", "2 Jan 2026, 11:30 AM", ReceiptLineKind.Muted), TimelineLines.Of(waiting)[2]);
        var failed = reply with { state = "Failed", steps = [new("Pending", "2026-01-01T11:30:10+05:30"), new("Failed", "2026-01-01T12:00:10+05:30")] };
        // The last line tells where the money went, with the amount taken from the reply.
        Assert.Equal(new ReceiptLine("Failed: ₹40 back to your winnings", "1 Jan 2026, 12:00 PM", ReceiptLineKind.Bad), TimelineLines.Of(failed)[^1]);
    }
}
