using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Ludo.Client;
using Ludo.Platform.Hosting;
using Ludo.Platform.Scene;

namespace Ludo.Bench.Idle;

/// <summary>
/// The player of the soak's window client: waits on the menu and, on each "play" read from the runner, plays one
/// match of the free table against the server's bots through the screens' own buttons (the die, the first ringed
/// token), then goes back to the menu. Says on standard output when it is on the menu ("menu"), when a match is over
/// ("played N"), and on "stats" what the collector has done; "quit" ends the app.
/// </summary>
internal sealed class SoakPlayer(ClientApp app, ConcurrentQueue<string> commands, TextWriter output) : Behaviour
{
    // Longest wait for any one step of a match, in seconds of real time.
    private const double Patience = 600;

    // A tap, then time for the screen to answer it before looking again.
    private const double TapPause = 0.25;

    private int played;
    private bool failed;

    public override void Start() => Context.Scheduler.Start(Run(), this);

    private IEnumerator Run()
    {
        var ui = app.Scene;
        foreach (var step in Await(() => ui.Menu.MenuScreenObj.ActiveSelf && ui.TopBar.topPanel.ActiveSelf && !app.Manager.loadingChe, "the menu"))
            yield return step;
        if (failed)
            yield break;
        Say("menu");
        while (true)
        {
            if (!commands.TryDequeue(out var command))
            {
                yield return null;
                continue;
            }
            switch (command)
            {
                case "play":
                    foreach (var step in PlayOne())
                        yield return step;
                    break;
                case "stats":
                    var info = GC.GetGCMemoryInfo();
                    Say(string.Create(CultureInfo.InvariantCulture,
                        $"stats gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)} heap={info.HeapSizeBytes / 1048576.0:F1}MB committed={info.TotalCommittedBytes / 1048576.0:F1}MB allocated={GC.GetTotalAllocatedBytes() / 1048576.0:F1}MB"));
                    break;
                case "quit":
                    Context.RequestQuit();
                    yield break;
            }
        }
    }

    private IEnumerable<object?> PlayOne()
    {
        var ui = app.Scene;
        Tap(ui.Menu.onlinePlayBtn);
        if (ui.Lobby.scrollContent.Find("LobbyRow0") is not { } row)
        {
            Say("failed: the lobby has no first row");
            yield break;
        }
        foreach (var step in Await(() => row.ActiveInHierarchy && !app.Manager.loadingChe, "the free table in the lobby"))
            yield return step;
        if (failed)
            yield break;
        if (row.Find("play") is not { } play)
        {
            Say("failed: the table's row has no play button");
            yield break;
        }
        Tap(play);
        foreach (var step in Await(() => ui.Board.gamePanel.ActiveSelf && !ui.Search.searchPanel.ActiveSelf, "the match to start"))
            yield return step;
        if (failed)
            yield break;
        var last = -TapPause;
        foreach (var step in Await(() =>
        {
            if (ui.Result.GameOverPanel.ActiveSelf)
                return true;
            if (Context.Clock.RealTime - last >= TapPause && TakeTurn())
                last = Context.Clock.RealTime;
            return false;
        }, "the result panel"))
            yield return step;
        if (failed)
            yield break;
        Tap(ui.Result.backMenuBtn);
        foreach (var step in Await(() => ui.Menu.MenuScreenObj.ActiveSelf && !ui.Board.gamePanel.ActiveSelf, "the menu after the match"))
            yield return step;
        if (failed)
            yield break;
        Say(string.Create(CultureInfo.InvariantCulture, $"played {++played}"));
    }

    // On the player's turn: the first ringed token when the die has been rolled, else the die.
    private bool TakeTurn()
    {
        var match = app.Match;
        var you = match.you;
        if (you is < 0 or > 3)
            return false;
        if (match.selectDiceAnimateChe)
        {
            var flags = match.SelectableTokens(you);
            for (var token = 0; token < flags.Count; token++)
            {
                if (flags[token])
                {
                    Tap(app.Scene.Board.Tokens(you)[token]);
                    return true;
                }
            }
        }
        var die = app.Scene.Board.diceBtn[you];
        if (die.ActiveInHierarchy && die.Interactable)
        {
            Tap(die);
            return true;
        }
        return false;
    }

    private void Tap(Node node) => Context.Scene.Click(node);

    private IEnumerable<object?> Await(Func<bool> done, string what)
    {
        var since = Context.Clock.RealTime;
        while (!done())
        {
            if (Context.Clock.RealTime - since > Patience)
            {
                failed = true;
                Say($"failed: {what} did not come within {Patience:0} s");
                yield break;
            }
            yield return null;
        }
    }

    private void Say(string line)
    {
        output.WriteLine(line);
        output.Flush();
    }
}
