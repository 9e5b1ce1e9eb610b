/*
 * Drives the client in a real window with events a test would otherwise get from a server, and
 * checks what its panels then say. The first test part plays the same two-seat match twice through
 * one window, each time in the order commit, rolls, reveal, seat results, game over. Only the
 * rolls shown differ, so the dice check passes the first time and fails the second. The receipt is
 * opened from the first result panel, and the withdrawal timeline is then opened twice with two
 * different replies. Screenshots are saved at each stop.
 */
using Ludo.Platform.Logging;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Tests.Window;

/// <summary>
/// In the real window, on a scripted link: the result panel with its dice check (all rolls verified, then a match
/// whose third roll was forged), the match's receipt over it, and a withdrawal's timeline.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DiceReceiptWindowTests(XvfbDisplay display)
{
    /// <summary>
    /// The longest a RunUntil below may keep running frames before its condition counts as failed.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // The seed bytes 00..1f; with client seeds "0123456789abcdef","" rolls 0 to 3 are 1, 5, 3, 5 (worked out with Python's hmac).
    private const string Seed = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f";
    /// <summary>
    /// Sent before the rolls in both passes, and both reveal the same seed, so the shown values
    /// alone decide the outcome.
    /// </summary>
    private const string Hash = "630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd";

    [WindowFact]
    public void ResultPanel_ShowsTheDiceCheck_TheReceiptOpensOverIt_AndAWithdrawalsTimelineShowsEachStep()
    {
        display.EnsureAvailable();
        using var match = new ScriptedWindowMatch("dice-receipt");
        var (host, app, logs) = (match.Host, match.App, match.Logs);
        var send = match.Send;
        app.Scene.Lobby.boardPrizePoolTxt.Content = "1st: ₹8.50";
        Directory.CreateDirectory(TestArtifacts.Screenshots);

        // The verified match has to come first: the loop ends at the mismatch, before the receipt
        // steps.
        foreach (var (name, shown, text) in new[]
                 {
                     ("match-dice-verified", new[] { 1, 5, 3, 5 }, "All 4 rolls verified"),
                     ("match-dice-mismatch", new[] { 1, 5, 6, 5 }, "Roll 3 showed 6, the seed gives 3: it does not match"),
                 })
        {
            // The commit, the reveal and the receipt reply carry this same room, and it differs in
            // each pass, so the request checked below can only be about this match.
            var room = "table:1v1-5:" + name;
            match.Seat("9123456707", you: 1, seats: 2, s => s == 1 ? "You" : "Kavya", _ => 2);
            send(GameEvents.DiceCommit, new DiceCommitNotice(room, Hash, 0));
            send(GameEvents.StartPlay, new { currPlay = 0 });
            // The rolls go out in order, and index 2 is the roll the panel calls "Roll 3". In the
            // second pass it shows 6 where the seed gives 3.
            foreach (var value in shown)
                send(GameEvents.Click, new { diceRandom = value });
            app.Scene.Login.loginScreen.SetActive(false);
            app.Scene.loadingImg.SetActive(false);
            send(GameEvents.DiceReveal, new DiceRevealNotice(room, Seed, ["0123456789abcdef", ""]));
            send(GameEvents.GameOverDetail, new { seat = 1, name = "You", score = "96", bot = 0, botAvatarValue = 0, avatarStr = "", end = "alone", removed = "" });
            send(GameEvents.GameOverDetail, new { seat = 0, name = "Kavya", score = "41", bot = 0, botAvatarValue = 2, avatarStr = "", end = "alone", removed = "missed" });
            send(GameEvents.GameOver, new { });
            // Waits for the panel and for the exact verdict together, because a visible panel
            // alone would not prove that the dice check had finished.
            Assert.True(host.RunUntil(() => app.Scene.Result.GameOverPanel.ActiveInHierarchy && app.Scene.Result.diceCheckTxt.Content == text, Patience));
            host.RunFrames(20);
            Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, name + ".png")));
            // The tick stands only beside a verified result: it is expected for a third roll of 3
            // and must be hidden for 6.
            Assert.Equal(shown[2] == 3, app.Scene.Result.diceTick.ActiveInHierarchy);
            if (shown[2] != 3)
                break;

            // The receipt the server answers for this match, over the result panel.
            app.Scene.Result.receiptBtn.Click();
            // The link keeps what was sent earlier too, so the last request by this name is the
            // one the click has just made.
            var asked = match.Link.Sent.Last(s => s.Name == GameEvents.MatchReceipt);
            Assert.Contains(room, asked.Data);
            // The sums agree with each other: two seats at 500 make 1000, which is 850 for the
            // pool and 150 commission.
            send(GameEvents.MatchReceipt, new MatchReceiptReply("yes", room, "1v1 Battle", 500, 1000, 850, 150,
                [new ReceiptSeat(1, "You", 1, 96, 850), new ReceiptSeat(0, "Kavya", 2, 41, 0)], [41, 42, 57], "verified",
                "2026-12-25T20:23:00+05:30", "2026-12-25T20:31:00+05:30"));
            Assert.True(host.RunUntil(() => app.Scene.Receipt.receiptPanel.ActiveInHierarchy, Patience));
            host.RunFrames(20);
            Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "match-receipt.png")));
            Assert.Contains(app.Scene.Receipt.labelTxt, t => t.Content == "Fees = pool + commission");
            app.Scene.Receipt.closeBtn.Click();
            // Leaves the result panel before the next match is seated in the same window and app.
            app.Scene.Result.backMenuBtn.Click();
            host.RunFrames(5);
        }

        // A withdrawal held by a cool-down; then the same once it went to payout and was paid.
        app.Wallet.OpenTimeline("7:0f3c");
        // The reply repeats the id the timeline was opened with, and lists a single step because
        // nothing has happened since the request.
        send(GameEvents.WithdrawalStatus, new WithdrawalStatusReply("yes", "7:0f3c", "2026-12-24T11:30:10+05:30", 4000, "UPI asha@okaxis", "Waiting",
            "2026-12-25T11:30:10+05:30", [new("Waiting", "2026-12-24T11:30:10+05:30")]));
        Assert.True(host.RunUntil(() => app.Scene.Timeline.receiptPanel.ActiveInHierarchy, Patience));
        host.RunFrames(20);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "withdrawal-timeline-waiting.png")));
        // The release time sent as 2026-12-25T11:30:10+05:30 is shown without its seconds, one day
        // after the request.
        Assert.Equal("25 Dec 2026, 11:30 AM", app.Scene.Timeline.figureTxt[2].Content);
        // Closed first, so that the next wait depends on the second opening and not on a panel
        // left standing from this one.
        app.Scene.Timeline.closeBtn.Click();
        app.Wallet.OpenTimeline("7:0f3c");
        // The same withdrawal, now with three steps in time order and no release time left to
        // show.
        send(GameEvents.WithdrawalStatus, new WithdrawalStatusReply("yes", "7:0f3c", "2026-12-24T11:30:10+05:30", 4000, "UPI asha@okaxis", "Paid", "",
            [new("Waiting", "2026-12-24T11:30:10+05:30"), new("Pending", "2026-12-25T11:30:10+05:30"), new("Paid", "2026-12-25T13:00:10+05:30")]));
        Assert.True(host.RunUntil(() => app.Scene.Timeline.receiptPanel.ActiveInHierarchy, Patience));
        host.RunFrames(20);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "withdrawal-timeline.png")));
        Assert.Equal("Paid", app.Scene.Timeline.labelTxt[4].Content);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
