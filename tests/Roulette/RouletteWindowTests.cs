/*
 * Plays one roulette session from sign-up to the verified result in a real window, with an
 * in-process server behind it. Until steps frames until a condition holds and Tap clicks a control
 * by name, so each stage waits for the state that the next one reads. Money is put in on the
 * server side, then the test reads the client's scene, controller and labels directly. Screenshots
 * are saved at the main stages.
 */
using Ludo.Client.Net;
using Ludo.Client.Roulette;
using Ludo.Client.Shell;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Server;
using Ludo.Tests.EndToEnd;
using Ludo.Tests.Window;

namespace Ludo.Tests.Roulette;

/// <summary>The roulette in the real window against the stand-in server: bets placed, the wheel stopped with a multiplier lit, the verified result.</summary>
[Collection(WindowCollection.Name)]
public sealed class RouletteWindowTests(XvfbDisplay display) : LoopbackWindowTest("ludo-roulette-window-")
{
    /// <summary>
    /// Limit for each single wait, not for the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    [WindowFact]
    public void TableWheelAndVerifiedResult_InTheWindow()
    {
        display.EnsureAvailable();
        var (host, context, app) = OpenClient();
        // A deconstruction can't declare a using variable, so this second name is what disposes
        // the window.
        using var window = host;
        void Until(Func<bool> done, string what) => Assert.True(host.RunUntil(done, Patience), $"{what} never came");
        // The click must find its control, and the two frames let the window act on it before the
        // next tap.
        void Tap(string name)
        {
            Assert.True(host.Click(name), name);
            host.RunFrames(2);
        }
        LinkSignIn.SignUp(app, server, "9876500031", "Asha Devi", Until);
        var account = server.Services.Accounts.FindByKey("9876500031")!.Id;
        Assert.True(server.Services.Cashier.Deposit("order-window", account, 5000).Ok);
        // The deposit was made on the server directly, so the client's figure is set by hand from
        // the server's balance.
        app.Session.points = server.Services.Cashier.BalancesOf(account).DepositPaise;
        Directory.CreateDirectory(TestArtifacts.Screenshots);

        Tap("roulettePlayBtn");
        Tap("howToPlayRouletteBtn");
        host.RunFrames(3);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "roulette-rules.png")));
        Tap("howToPlayBackBtn");
        Tap("10");
        Until(() => app.Scenes.Roulette is { } r && r.Controller.Started && !r.Ui.loadingGame.ActiveSelf, "the roulette scene's link");
        var roulette = app.Scenes.Roulette!;
        // Speeds up the clock only once the scene is linked and its loading panel gone.
        context.Clock.TimeScale = 4;
        // Low and high together win on 1 to 12 and a chip on 0 covers the house number, so the multiplier ring always runs.
        foreach (var bet in new[] { "7_5", "0_1", "15_1", "16_1", "13_1" })
            Tap(bet);
        host.RunFrames(5);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "roulette-bets.png")));

        Tap("unStart");
        Until(() => roulette.Ui.glow.ActiveSelf, "the multiplier");
        host.RunFrames(3);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "roulette-wheel.png")));
        Assert.Contains(roulette.Ui.rewards, light => light.ActiveSelf && light.Name == roulette.Controller.value.ToString());
        Until(() => roulette.Controller.events, "the reward");
        host.RunFrames(3);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "roulette-spin-message.png")));
        // Single also fails the test if a second spin was recorded.
        var spin = roulette.Controller.Spins.Single();
        // The stakes after the underscores add up to 5 + 1 + 1 + 1 + 1 = 9, the loss named here.
        Assert.Equal(spin.Win > 0 ? $"Won {spin.Win} chips" : "No win this spin: 9 chips lost", roulette.Ui.spinResultLabel.Content);

        Tap("menuBtn");
        Tap("leaveBtn");
        Until(() => roulette.Ui.resultPanel.ActiveSelf, "the result screen");
        host.RunFrames(5);
        Assert.True(host.SaveScreenshot(Path.Combine(TestArtifacts.Screenshots, "roulette-verified.png")));
        Assert.Equal("All 1 spins verified", roulette.Ui.verifyLabel.Content);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
