/*
 * Feeds a two-seat match to the client event by event and reads the texts a player would see. The
 * first half stops on the board, with the clock running and one turn missed. The second half ends
 * the match on time and checks the overall reason and the line for each seat. The seats' results
 * are sent before the game-over event that the panel waits for.
 */
using Ludo.Platform.Logging;
using Ludo.Protocol;

namespace Ludo.Tests.Window;

/// <summary>A scripted two-seat match in the real window: the board with its match clock, then the result panel with its reasons.</summary>
[Collection(WindowCollection.Name)]
public sealed class MatchReasonWindowTests(XvfbDisplay display)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [WindowFact]
    public void TwoSeatBoard_ShowsTheMatchClock_AndTheResultPanelSaysWhyTheMatchEnded()
    {
        display.EnsureAvailable();
        using var match = new ScriptedWindowMatch("match-reason");
        var (host, app, logs) = (match.Host, match.App, match.Logs);
        var send = match.Send;
        app.Scene.Lobby.boardPrizePoolTxt.Content = "1st: ₹0";
        match.Seat("9123456706", you: 1, seats: 2, s => s == 1 ? "You" : "Kavya", _ => 2);
        send(GameEvents.StartPlay, new { currPlay = 0 });
        // The match clock is sent in seconds: 542 is 9 × 60 + 2, shown below as 9:02.
        send(GameEvents.TTimer, new { tTimer = "30", matchTimer = "542" });
        // Seat 0 has missed one turn here, which its place on the board must show as "1 of 3
        // missed turns".
        send(GameEvents.ClickOut, new { currPlay = 0, diceRValue = 4, value1 = 0, value2 = 0, value3 = 0, value4 = 0, cEnableChe = "yes", skip = 2, missed = 1 });
        // Nothing connects in this script: the start-up spinner would stand over the board.
        app.Scene.Login.loginScreen.SetActive(false);
        app.Scene.loadingImg.SetActive(false);
        Assert.True(host.RunUntil(() => app.Scene.Board.matchClockPanel.ActiveInHierarchy, Patience));
        host.RunFrames(30);
        Directory.CreateDirectory(TestArtifacts.Screenshots);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "match-clock.png")));
        Assert.Equal("Time left 9:02", app.Scene.Board.matchClockTxt.Content);
        Assert.Equal("1 of 3 missed turns", app.Scene.Board.skipText[0].Content);
        // With two seats in play, the tokens of the third and fourth places must all be hidden.
        Assert.All(app.Scene.Board.player3.Concat(app.Scene.Board.player4), t => Assert.False(t.ActiveInHierarchy));

        // Both seats carry the end "time", which gives the panel its headline; "removed" is what
        // sets their own lines apart.
        send(GameEvents.GameOverDetail, new { seat = 1, name = "You", score = "96", bot = 0, botAvatarValue = 0, avatarStr = "", end = "time", removed = "" });
        send(GameEvents.GameOverDetail, new { seat = 0, name = "Kavya", score = "41", bot = 1, botAvatarValue = 2, avatarStr = "", end = "time", removed = "missed" });
        send(GameEvents.GameOver, new { });
        Assert.True(host.RunUntil(() => app.Scene.Result.GameOverPanel.ActiveInHierarchy, Patience));
        host.RunFrames(20);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "match-result-reason.png")));
        Assert.Equal("Time up: the match clock ran out", app.Scene.Result.endReasonTxt.Content);
        // The winner's line comes first. Its empty "removed" gives the score reason, while
        // "missed" gives the other seat's removal.
        Assert.Equal(["Score at time up", "Removed for missed turns"], app.Scene.Result.winReasonTxt.Take(2).Select(t => t.Content));
        // Stricter than a check for errors: a warning logged anywhere in the match fails the test
        // too.
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
    }
}
