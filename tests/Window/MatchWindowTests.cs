/*
 * Holds two looks at a four-seat board in the real window. The first plays a whole match against
 * bots on a server in the same process, while ShotTaker, a behaviour on the client's own frame
 * loop, watches for moments worth a screenshot. The test and the watcher meet in the Taken set,
 * which the test waits on before it lets play go on or end. The second needs no server: it raises
 * events on a fake link to seat the player third and checks that the board has turned.
 */
using Ludo.Client;
using Ludo.Client.Match;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Protocol;
using Ludo.Tests.EndToEnd;
using Ludo.Tests.Server.Match.Wire;
using Xunit.Abstractions;

namespace Ludo.Tests.Window;

/// <summary>
/// The real window plays a four-seat match against the stand-in server's bots, clicking through the letterbox, and
/// leaves screenshots for a person to look at: rings on movable tokens, a stacked cell, a capture walking back, the result panel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MatchWindowTests(XvfbDisplay display, ITestOutputHelper output)
{
    [WindowFact]
    public async Task Match_PlayedInTheWindow_ReachesTheResultPanel_AndLeavesScreenshots()
    {
        display.EnsureAvailable();
        // Keeps the harness's other rules and limits the match to three minutes, so that the run
        // comes to an end.
        var settings = MatchWireHarness.TestSettings with { Rules = MatchWireHarness.TestSettings.Rules with { TimeLimit = TimeSpan.FromMinutes(3) } };
        await using var h = await MatchWireHarness.StartAsync(41, settings);
        var data = Directory.CreateTempSubdirectory("ludo-match-window-").FullName;
        var logs = new MemoryLogSink();
        using var host = new RaylibHost(RaylibHostTests.Settings(data), logs);
        var c = SeatedClient.InWindow(host, logs, h.Server.Port, "9123456703");
        Directory.CreateDirectory(TestArtifacts.Screenshots);
        var shots = new ShotTaker(c, host, TestArtifacts.Screenshots);
        // Added before signing up, so that its listeners are in place when the first match events
        // arrive.
        c.App.Context.AddBehaviour(shots);
        try
        {
            c.SignUp(h.Server);
            var key = MatchAgainstBotsTests.Seat(h, c, "free-4p", 4);
            // Once, the player looks at the rings before choosing, long enough for the screenshot.
            MatchAgainstBotsTests.PlayToEnd(h, c, key, 4, _ =>
            {
                // Looks at the server's own state of the match, which says whose turn it is and
                // which tokens may move.
                var s = h.Host.Inspect(key)!;
                // At least two movable tokens are asked for because ShotTaker wants two rings.
                // Waiting here holds back the choice while the frames run on, which gives the
                // rings their time on screen; once the shot is taken, play is no longer held up.
                if (!shots.Taken.Contains("match-rings.png") && s.Phase == Ludo.Server.Match.Engine.MatchPhase.AwaitingChoice
                    && s.CurrentSeat == c.Match.you && s.Movable.Count >= 2)
                    c.Until(() => shots.Taken.Contains("match-rings.png"), "the rings' screenshot");
                return false;
            });
            // The panel must stand for a while before it is photographed, so the end of play is
            // too early to stop.
            c.Until(() => shots.Taken.Contains("match-result.png"), "the result panel's screenshot");
            host.RunFrames(2);
            foreach (var shot in shots.Taken)
                output.WriteLine(Path.Combine(TestArtifacts.Screenshots, shot));
            // Captures and stacks depend on how the dice fall, so only the rings are asserted
            // here, and the result was waited for above.
            Assert.Contains("match-rings.png", shots.Taken);
            Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
        }
        finally
        {
            // Runs after a failure as well, and the client quits before its folder is deleted.
            c.Quit();
            Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void RotatedBoard_ForSeatTwo_PutsItsYardAtTheLowerLeft_WithUprightTokens()
    {
        display.EnsureAvailable();
        var data = Directory.CreateTempSubdirectory("ludo-match-rotated-").FullName;
        var logs = new MemoryLogSink();
        try
        {
            using var host = new RaylibHost(RaylibHostTests.Settings(data), logs);
            var app = ClientApp.Install(host.CreateContext(ClientProgram.AppName), new Ludo.Client.Net.SocketIOSettings());
            var link = new Ludo.Tests.Fakes.FakeSocketIO();
            // Replaces the link before the first frames, so that every event comes from Send,
            // which passes its payload on as JSON.
            app.Socket.socketIO = link;
            void Send(string name, object payload) => link.Raise(name, System.Text.Json.JsonSerializer.Serialize(payload));
            host.RunFrames(2);
            app.Session.email = "9123456704";
            // Seat 2 is the player's own, and this is what the board must turn for.
            Send(GameEvents.You, new { email = app.Session.email, seat = 2, player_count = 4 });
            for (var s = 0; s < 4; s++)
            {
                Send(GameEvents.PlayerJoin, new { seat = s, avatarStr = "", bot = s == 2 ? 0 : 1, botAvatarValue = s, name = s == 2 ? "You" : "Bot " + s });
                // Spreads the tokens so that each seat differs: seat 1, for example, gets score 10
                // and steps 0, 9, 23 and 52.
                Send(GameEvents.DiceArranged, new { seat = s, score = (10 * s).ToString(), value1 = 0, value2 = 8 + s, value3 = 20 + 3 * s, value4 = 52 });
            }
            // The steps repeat those sent above: 0 is seat 1's first token, and 20 is seat 0's
            // third.
            Send(GameEvents.SplitDice, new { seat = 1, diceSelectValue = 0, lsValue = 0, len = 2, order = 1 });
            Send(GameEvents.SplitDice, new { seat = 0, diceSelectValue = 2, lsValue = 20, len = 2, order = 2 });
            Send(GameEvents.StartPlay, new { currPlay = 2 });
            Assert.True(host.RunUntil(() => app.Match.playerCurrValue == 2 && app.Scene.Board.diceBtn[2].ActiveSelf, TimeSpan.FromSeconds(10)));
            app.Scene.Login.loginScreen.SetActive(false);
            host.RunFrames(10);
            Directory.CreateDirectory(TestArtifacts.Screenshots);
            Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "match-rotated-seat2.png")));
            // Seat 2's yard and start cell are at the lower left, its widgets at the first place.
            var start = System.Numerics.Vector2.Transform(app.Match.RouteOf(2)[0].Position, app.Scene.Board.board.WorldMatrix);
            Assert.True(start.X < 360 && start.Y > 640);
            Assert.True(app.Scene.Board.avatarPlayer[2].Position.X < 360 && app.Scene.Board.avatarPlayer[2].Position.Y > 640);
            Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
            host.Loop.Quit();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Watches the match each frame and asks the window for a screenshot the first time each moment comes.</summary>
    private sealed class ShotTaker(SeatedClient c, RaylibHost host, string folder) : Behaviour
    {
        /// <summary>
        /// Below zero means the moment has not come; a listener sets it to 0, and Update counts up
        /// from there.
        /// </summary>
        private float captureTime = -1;
        private float stackTime = -1;
        /// <summary>
        /// Unlike the two above, this one and resultTime fall back to 0 whenever their condition
        /// breaks, so they measure an unbroken stretch.
        /// </summary>
        private float ringTime;
        private float resultTime;

        public HashSet<string> Taken { get; } = [];

        public override void Start()
        {
            c.App.Socket.On(GameEvents.CutDice, e =>
            {
                // A capture far from the start cell walks back long enough to be seen on its way.
                if (captureTime < 0 && Ludo.Client.Net.InboundJson.Read<Ludo.Protocol.Payloads.CutDiceNotice>(e.data)?.diceSeat >= 12)
                    captureTime = 0;
            });
            c.App.Socket.On(GameEvents.SplitDice, e =>
            {
                // A stack on the start cell, at step 0, is left out; only the first one further
                // along starts the clock.
                if (Ludo.Client.Net.InboundJson.Read<Ludo.Protocol.Payloads.SplitDiceNotice>(e.data) is { } p && p.len >= 2 && p.lsValue > 0 && stackTime < 0)
                    stackTime = 0;
            });
        }

        public override void Update()
        {
            var m = c.Match;
            var dt = Context.Clock.DeltaTime;
            // A fifth of a second into a walk-back the captured token is on its way to its start.
            if (captureTime >= 0 && (captureTime += dt) >= 0.2f)
                Take("match-capture.png");
            // Time counts only while no token is walking, so the stack is photographed at rest.
            if (stackTime >= 0 && !m.WalksRunning && (stackTime += dt) >= 0.1f)
                Take("match-stack.png");
            var ringed = c.Ui.Board.heroRotateCircle.Count(r => r.ActiveSelf);
            // The rings must belong to the player's own turn and stay for 0.7 seconds without a
            // break.
            ringTime = m.selectDiceAnimateChe && m.playerCurrValue == m.you && ringed >= 2 ? ringTime + dt : 0;
            if (ringTime >= 0.7f)
                Take("match-rings.png");
            resultTime = c.Ui.Result.GameOverPanel.ActiveSelf ? resultTime + dt : 0;
            if (resultTime >= 0.7f)
                Take("match-result.png");
        }

        private void Take(string name)
        {
            // Add returns false for a name already there, so a timer that stays past its limit
            // still gives one screenshot.
            if (Taken.Add(name))
                host.SaveScreenshot(Path.Combine(folder, name));
        }
    }
}
