/*
 * Drives the roulette lobby's controller on a FakeShell, with a real scene tree and a manual clock
 * but no main scene around it. The constructor builds a fresh lobby for every test case, and
 * StakeTen brings it to the point where one "VerifyChips" request is out and the loading state is
 * on. A test then hands an answer to the shell, steps a frame and reads the scene name, the
 * notices and the session. The add-money test takes the other branch, where the stake exceeds the
 * deposit and nothing is emitted.
 */
using Ludo.Client.Roulette;
using Ludo.Client.Shell;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Ludo.Tests.Fakes;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Roulette;

/// <summary>The roulette lobby's controller alone on the shell's fake: how it reads the server's "VerifyChips" answer.</summary>
public sealed class RouletteLobbyControllerTests
{
    private const string Ticket = "0123456789abcdef0123456789abcdef";
    private const string SeedHash = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    /// <summary>
    /// The doubled dollar sign makes single braces literal JSON and double braces the inserted
    /// constants.
    /// </summary>
    private const string Good = $$"""{"status":"yes","ticket":"{{Ticket}}","seedHash":"{{SeedHash}}"}""";
    private const string Refused = "The chips could not be taken from your deposit balance. Please try again.";

    private readonly MemoryLogSink log = new();
    private readonly FrameClock clock = new();
    private readonly GameContext context;
    private readonly HeadlessHost host;
    private readonly FakeShell shell;
    private readonly RouletteLobbyView view;

    public RouletteLobbyControllerTests()
    {
        // In "server" mode the lobby has to wait for a ticket after a stake; without this
        // setting's value there might be no answer to test.
        context = new GameContext(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Roulette:Spins"] = "server" }).Build(),
            clock, new FrameTimeProvider(clock, new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)), log);
        host = new HeadlessHost(context);
        shell = new FakeShell(context);
        shell.Session.email = "9876543210";
        // In paise: 50 rupees, which cover the stake of 10 but not the one of 100.
        shell.Session.points = 5000;
        shell.Menu.MenuScreenObj.SetActive(true);
        view = new RouletteLobbyView(context.Scene.Root, shell.Menu, context.Scene.CanvasSize);
        context.AddBehaviour(new RouletteLobbyController(shell, view));
        // The roulette scene itself is not built here: that the lobby asked for it is what counts.
        context.RegisterScene(RouletteApp.SceneName, _ => { });
        host.StepFrames(1, 1.0 / 60);
    }

    /// <summary>
    /// The three cases end as "yes", as "no", and as "yes" with the ticket "short". The last one
    /// shows that an accepting status is not enough: a malformed ticket gets the same refusal
    /// notice.
    /// </summary>
    [Theory]
    [InlineData($$"""{"status":"no","ticket":"{{Ticket}}","seedHash":"{{SeedHash}}","status":"yes"}""", true)]
    [InlineData($$"""{"status":"yes","ticket":"{{Ticket}}","seedHash":"{{SeedHash}}","status":"no"}""", false)]
    [InlineData($$"""{"status":"yes","ticket":"{{Ticket}}","seedHash":"{{SeedHash}}","ticket":"short"}""", false)]
    public void AKeyGivenTwice_TakesItsLastValue(string answer, bool enters)
    {
        StakeTen();

        shell.Receive(GameEvents.VerifyChips, answer);
        host.StepFrames(1, 1.0 / 60);

        Assert.Equal(enters ? RouletteApp.SceneName : "", context.SceneName);
        Assert.Equal(enters ? [] : [Refused], shell.NoticesShown);
        // Tapping the stake has already set this flag, so a refusal must clear it again; otherwise
        // the session would still claim that roulette was entered.
        Assert.Equal(enters, shell.Session.roulette.enterRouletteChe);
    }

    [Theory]
    [InlineData("[\"yes\"]")]
    [InlineData("\"yes\"")]
    [InlineData("{\"status\":\"yes\"")]
    public void AnAnswerThatIsNotAnObject_IsIgnored_AndTheServersRealAnswerStillEnters(string junk)
    {
        StakeTen();

        shell.Receive(GameEvents.VerifyChips, junk);
        host.StepFrames(1, 1.0 / 60);

        // Nothing of the pending request may change: no scene, loading still on and the flag still
        // set. If junk ended the wait, the valid answer below could no longer enter.
        Assert.Equal(("", true, true), (context.SceneName, shell.Loading, shell.Session.roulette.enterRouletteChe));
        Assert.Empty(shell.NoticesShown);
        Assert.True(log.Contains("\"VerifyChips\" is not a JSON object; ignored"));

        shell.Receive(GameEvents.VerifyChips, Good);
        host.StepFrames(1, 1.0 / 60);

        Assert.Equal((RouletteApp.SceneName, Ticket, SeedHash), (context.SceneName, shell.Session.roulette.ticket, shell.Session.roulette.seedHash));
    }

    [Fact]
    public void AStakeAboveTheDeposit_OpensTheAddMoneyScreenItsOwnerRegistered()
    {
        // A bare node stands for the panel. The lobby reaches it through the screen registered
        // with Navigation, so registration has to come before the tap.
        var addMoney = context.Scene.Root.Add(new Ludo.Platform.Scene.Node("addMoney")).Hidden();
        shell.Navigation.Register(Screen.AddMoney, addMoney);
        context.Scene.Click(shell.Menu.roulettePlayBtn);
        context.Scene.Click(view.stakeButtons.Single(b => b.Name == "100"));

        Assert.Equal((true, false, false), (addMoney.ActiveSelf, view.rouletteLobby.ActiveSelf, shell.TopBar.topPanel.ActiveSelf));
        Assert.Empty(shell.Emitted);
    }

    // Fifty rupees of deposit cover a stake of ten; the server's mode waits for the ticket.
    private void StakeTen()
    {
        context.Scene.Click(shell.Menu.roulettePlayBtn);
        context.Scene.Click(view.stakeButtons.Single(b => b.Name == "10"));
        // Single also fails on a second request, so one tap must send exactly one.
        Assert.Equal(GameEvents.VerifyChips, Assert.Single(shell.Emitted).Name);
        Assert.True(shell.Loading);
    }
}
