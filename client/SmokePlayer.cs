using Ludo.Client.Shell;
using System.Collections;
using System.Globalization;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Microsoft.Extensions.Configuration;

namespace Ludo.Client;

/// <summary>
/// Plays the app as a person would, for operators proving a deployment end to end: signs up a fresh number,
/// opens the lobby, joins a table and plays its matches through the screens' own buttons (the die, the first
/// ringed token), reads each result panel and goes back to the menu. One line per match on standard output.
/// </summary>
public sealed class SmokePlayer : Behaviour
{
    /// <summary>Longest wait for any one step (a screen, a code, a round to start), in seconds of real time.</summary>
    public const double StepPatience = 180;

    // A tap, then time for the screen to answer it before looking again.
    private const double TapPause = 0.25;

    private readonly LudoManager m;
    private readonly Match.MatchController match;
    private readonly Func<string, string?> codeFor;
    private readonly TextWriter output;
    private Logger log = Logger.Null;

    /// <param name="codeFor">The sign-in code texted to a number, once there is one (null until then).</param>
    public SmokePlayer(LudoManager manager, MainScene scene, Match.MatchController match, SmokeSettings settings, Func<string, string?> codeFor, TextWriter output)
    {
        m = manager;
        Ui = scene;
        this.match = match;
        Settings = settings;
        this.codeFor = codeFor;
        this.output = output;
    }

    public SmokeSettings Settings { get; }

    /// <summary>Matches played to their result panel.</summary>
    public int MatchesEnded { get; private set; }

    /// <summary>Why the run stopped early; null while it goes well.</summary>
    public string? Failure { get; private set; }

    /// <summary>The run is over, well or not; the app is asked to quit.</summary>
    public bool Done { get; private set; }

    public bool Succeeded => Done && Failure is null && MatchesEnded == Settings.Matches;

    private MainScene Ui { get; }

    public override void Start()
    {
        log = Context.CreateLogger("smoke");
        Context.Scheduler.Start(Run(), this);
    }

    private IEnumerator Run()
    {
        var steps = Steps();
        while (true)
        {
            bool more;
            try
            {
                more = steps.MoveNext();
            }
            catch (Exception e)
            {
                Fail($"the run broke: {e.Message}");
                yield break;
            }
            if (!more || Failure is not null)
                break;
            yield return steps.Current;
        }
        Done = true;
        Context.RequestQuit();
    }

    private IEnumerator Steps()
    {
        var number = Settings.Mobile;
        log.Info($"signing up {number[..2]}******{number[^2..]}");
        foreach (var step in Await(() => Ui.Login.loginScreen.ActiveSelf && !m.loadingChe, "the login screen"))
            yield return step;
        Ui.Login.phoneNumber.Text = number;
        if (!Ui.Login.privacyCheck.IsOn)
            Tap(Ui.Login.privacyCheck);
        Tap(Ui.Login.loginSubmitBtn);
        foreach (var step in Await(() => Ui.Code.otpPanel.ActiveInHierarchy, "the code panel"))
            yield return step;
        string? code = null;
        foreach (var step in Await(() => (code = codeFor(number)) is not null, "the sign-in code"))
            yield return step;
        Ui.Code.otpField.Text = code!;
        Tap(Ui.Code.verifyBtn);
        foreach (var step in Await(() => Ui.RegisterRefer.registerReferPanel.ActiveInHierarchy || Ui.Menu.MenuScreenObj.ActiveSelf, "the code to be taken"))
            yield return step;
        if (Ui.RegisterRefer.registerReferPanel.ActiveInHierarchy)
        {
            Ui.RegisterRefer.regNameField2.Text = "Smoke " + number[^4..];
            Ui.RegisterRefer.addressField.Text = "Smoke test, 1 Loopback Road";
            Tap(Ui.RegisterRefer.registerReferSubmitBtn);
        }
        foreach (var step in Await(() => Ui.Menu.MenuScreenObj.ActiveSelf && Ui.TopBar.topPanel.ActiveSelf, "the menu"))
            yield return step;

        for (var match = 1; match <= Settings.Matches; match++)
        {
            foreach (var step in PlayOne(match))
                yield return step;
            if (Failure is not null)
                yield break;
        }
    }

    private IEnumerable<object?> PlayOne(int match)
    {
        Tap(Ui.Menu.onlinePlayBtn);
        var slot = Settings.Table - 1;
        // The lobby names its rows by slot.
        if (slot < 0 || Ui.Lobby.scrollContent.Find($"LobbyRow{slot}") is not { } row)
        {
            Fail($"there is no table {Settings.Table} in the lobby");
            yield break;
        }
        foreach (var step in Await(() => row.ActiveInHierarchy && !m.loadingChe, $"table {Settings.Table} in the lobby"))
            yield return step;
        if (row.Find("play") is not { } play)
        {
            Fail("the table's row has no play button");
            yield break;
        }
        Tap(play);
        log.Info($"match {match}: joined table {Settings.Table}, waiting for its round");
        foreach (var step in Await(() => Ui.Board.gamePanel.ActiveSelf && !Ui.Search.searchPanel.ActiveSelf, "the match to start"))
            yield return step;

        var last = -TapPause;
        foreach (var step in Await(() =>
        {
            if (Ui.Result.GameOverPanel.ActiveSelf)
                return true;
            if (Context.Clock.RealTime - last >= TapPause && TakeTurn())
                last = Context.Clock.RealTime;
            return false;
        }, "the result panel", StepPatience * 4))
            yield return step;

        var seats = Math.Clamp(m.Session.player_count, 2, 4);
        var place = 0;
        for (var i = 0; i < 4; i++)
        {
            if (Ui.Result.winPlayerPanel[i].ActiveSelf && Ui.Result.winPlayerTxt[i].Content == m.Session.name)
                place = i + 1;
        }
        var score = place > 0 ? Ui.Result.winScoreTxt[place - 1].Content : "?";
        if (place == 0)
        {
            Fail($"match {match}: the result panel does not name {m.Session.name}");
            yield break;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"match {match} seats={seats} place={place} score={score}"));
        output.Flush();
        MatchesEnded++;
        Tap(Ui.Result.backMenuBtn);
        foreach (var step in Await(() => Ui.Menu.MenuScreenObj.ActiveSelf && !Ui.Board.gamePanel.ActiveSelf, "the menu after the match"))
            yield return step;
    }

    // On the player's turn: the first ringed token when the die has been rolled, else the die.
    private bool TakeTurn()
    {
        var you = match.you;
        if (you is < 0 or > 3)
            return false;
        if (match.selectDiceAnimateChe)
        {
            var token = match.SelectableTokens(you).ToList().IndexOf(true);
            if (token >= 0)
            {
                Tap(Ui.Board.Tokens(you)[token]);
                return true;
            }
        }
        var die = Ui.Board.diceBtn[you];
        if (die.ActiveInHierarchy && die.Interactable)
        {
            Tap(die);
            return true;
        }
        return false;
    }

    private void Tap(Node node) => Context.Scene.Click(node);

    // Frames until the condition holds; a step that takes too long ends the run with its name.
    private IEnumerable<object?> Await(Func<bool> done, string what, double patience = StepPatience)
    {
        var since = Context.Clock.RealTime;
        while (!done())
        {
            if (Context.Clock.RealTime - since > patience)
            {
                Fail($"{what} did not come within {patience:0} s");
                yield break;
            }
            yield return null;
        }
    }

    private void Fail(string why)
    {
        Failure ??= why;
        log.Error("smoke run failed: " + why);
    }

    /// <summary>Adds a smoke player when the settings ask for one ("Smoke:Matches" above 0).</summary>
    public static SmokePlayer? InstallIfAsked(ClientApp app, IConfiguration configuration, Func<string, string?> codeFor, TextWriter output)
    {
        var settings = SmokeSettings.Read(configuration);
        if (settings is null)
            return null;
        return app.Context.AddBehaviour(new SmokePlayer(app.Manager, app.Scene, app.Match, settings, codeFor, output));
    }
}
