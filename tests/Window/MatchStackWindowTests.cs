/*
 * Puts four tokens of one seat on their start cell, rolls a six and clicks the middle of the cell,
 * where no single token has its centre. The click must still choose a token and send that choice
 * over the link. The script then answers as a server would, and the test follows the token six
 * cells out while the badge on the stack drops from ×4 to ×3.
 */
using Ludo.Platform.Logging;
using Ludo.Protocol;

namespace Ludo.Tests.Window;

/// <summary>A scripted board in the real window: a click in the middle of a four-token start stack moves a token.</summary>
[Collection(WindowCollection.Name)]
public sealed class MatchStackWindowTests(XvfbDisplay display)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [WindowFact]
    public void ClickInTheMiddleOfTheStartStack_WithASix_ChoosesTheFirstToken_AndItWalksOut()
    {
        display.EnsureAvailable();
        using var match = new ScriptedWindowMatch("match-stack");
        var (host, app, link, logs) = (match.Host, match.App, match.Link, match.Logs);
        var send = match.Send;
        match.Seat("9123456705", you: 0, seats: 4, s => s == 0 ? "You" : "Bot " + s, s => s);
        // One message for each token, all on step 0 with a length of 4 and differing only in their
        // order, makes the stack.
        for (var j = 0; j < 4; j++)
            send(GameEvents.SplitDice, new { seat = 0, diceSelectValue = j, lsValue = 0, len = 4, order = j });
        send(GameEvents.StartPlay, new { currPlay = 0 });
        send(GameEvents.ClickOut, new { currPlay = 0, diceRValue = 6, value1 = 0, value2 = 0, value3 = 0, value4 = 0, cEnableChe = "no", skip = 3 });
        // The click counts only once the client is waiting for a choice, so the test holds until
        // this flag is up.
        Assert.True(host.RunUntil(() => app.Match.selectDiceAnimateChe, Patience));
        app.Scene.Login.loginScreen.SetActive(false);
        host.RunFrames(30);
        Directory.CreateDirectory(TestArtifacts.Screenshots);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "match-stack-badge.png")));
        // Tokens without a badge have an empty one; filtering those out shows that a single token
        // carries the number for the whole stack.
        Assert.Equal(["×4"], app.Scene.Board.player1.Select(t => t.Badge).Where(b => b.Length > 0));

        // The start cell's own centre: under all four tokens, on none's middle.
        host.SimulateClick(app.Match.RouteOf(0)[0]);
        Assert.True(host.RunUntil(() => link.SentRecords(GameEvents.SelectDice).Any(), Patience), "no token was chosen");
        // The choice goes out counted from one, so "1" is the token that the reply below calls 0.
        Assert.Equal(["1"], link.SentRecords(GameEvents.SelectDice).Select(r => r.select_dice));

        // The server's answer moves the first token six cells out.
        send(GameEvents.SelectDiceEnd, new { });
        send(GameEvents.MoveDice, new { currPlay = 0, diceSelectValue = 0, preValue = 0, diceSeat = 6, score = 6, lScore = 0 });
        // The step count alone does not show that the token has arrived, so the wait also needs
        // the walks to be over before positions are compared.
        Assert.True(host.RunUntil(() => app.Match.tokenSteps[0][0] == 6 && !app.Match.WalksRunning, Patience));
        host.RunFrames(10);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "match-stack-tap.png")));
        Assert.Equal(app.Match.RouteOf(0)[6].Position, app.Scene.Board.player1[0].Position);
        // Three tokens are left on the start cell, and the one that walked out carries no badge.
        Assert.Equal(["×3"], app.Scene.Board.player1.Select(t => t.Badge).Where(b => b.Length > 0));
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
    }
}
