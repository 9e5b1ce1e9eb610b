/*
 * Drives a real client over a scripted link and prints what oversized or unrequested server
 * payloads cost it. Run first floods a headless client with history rows and compares memory and
 * scene nodes before and after, then times frames for three maintenance texts, headless and,
 * unless told not to, in a window. Both parts install the client first, raise payloads on the link
 * and then run frames, since a raised payload reaches its handlers only when a frame updates the
 * link. Results are only printed; the exit code tells whether the window part found a display.
 */
using System.Diagnostics;
using System.Text.Json;
using Ludo.Bench.Frame;
using Ludo.Client;
using Ludo.Client.Net;
using Ludo.Platform.Graphics;
using Ludo.Platform.Hosting;
using Ludo.Platform.Input;
using Ludo.Platform.Raylib;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Bench.Hostile;

/// <summary>
/// What a hostile server's payloads cost the client: the resident memory and scene nodes after a flood of
/// "GetHistory" rows nobody asked for, and the frame cost of a megabyte maintenance text, cut as the client cuts it
/// and, for comparison, put on its widget whole; headless and in a window under Xvfb.
/// </summary>
internal static class HostileBench
{
    private const int Megabyte = 1 << 20;

    public static int Run(string[] args)
    {
        var rows = FrameBench.Option(args, "--rows", 200_000);
        var frames = FrameBench.Option(args, "--frames", 300);
        Rows(rows);
        // A null factory selects the headless path, which needs no display and so runs even when
        // the window part cannot.
        Texts(frames, newWindow: null);
        return args.Contains("--no-window") ? 0 : Windowed(frames);
    }

    private static (ClientApp App, ScriptedLink Link) Install(GameContext context)
    {
        var app = ClientApp.Install(context, new SocketIOSettings());
        var link = new ScriptedLink();
        app.Socket.socketIO = link;
        return (app, link);
    }

    private static long Resident()
    {
        // The second collection reclaims objects whose finalizers ran in between; without it they
        // would still count as resident.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static void Rows(int count)
    {
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, NullLoggerProvider.Instance);
        var (app, link) = Install(context);
        var loop = new GameLoop(context);
        var input = new InputSnapshot();
        var renderer = new NullRenderer();
        void Frames(int n)
        {
            // Every step is a fixed 1/60 s of game time, however long the frame really takes.
            for (var i = 0; i < n; i++)
                loop.RunFrame(1.0 / 60, input, renderer);
        }
        Frames(2);
        link.Raise(GameEvents.VerifyUser, """{"status":"yes","name":"Asha Devi","id":"17","email":"9876543210","mobile":"9876543210","chips":20,"cash":100}""");
        // Half a second of game time (30 / 60) for the account payload to be handled, so that its
        // effects fall before the baseline.
        Frames(30);
        int Nodes() => context.Scene.Root.Descendants().Count();
        void Flood(int rows)
        {
            // Numbering restarts at 0 on each call, so the measured flood repeats the numbers 0 to
            // 24,999 of the warm-up one.
            for (var i = 0; i < rows; i++)
            {
                link.Raise(GameEvents.GetHistory, $$"""{"status":"yes","no":{{i}},"date":"2026-03-01T10:00:00+05:30","method":"Deposit","amount":"100","game_name":""}""");
                // As many a frame as a fast link hands over.
                if ((i + 1) % 25_000 == 0)
                    Frames(1);
            }
            // Delivers the rows left over from the last full batch: with 30,000 rows, 25,000 go in
            // the loop's frame and 5,000 here. For an exact multiple it is one more frame with
            // nothing new queued.
            Frames(1);
        }
        // One frame's worth first, so that the code is compiled and the heap holds a frame's batch before the measure.
        Flood(25_000);
        // Read left to right: the resident size comes after its own collections, and the node
        // count last, so that walking the tree does not add to either memory figure. The same
        // order is used after the flood, to keep the two readings comparable.
        var (rss, managed, nodes) = (Resident(), GC.GetTotalMemory(true), Nodes());
        var watch = Stopwatch.StartNew();
        Flood(count);
        // Taken before the closing readings, whose forced collections would otherwise count as
        // flood time. It does include building the payload strings.
        var spent = watch.Elapsed.TotalSeconds;
        var (rssAfter, managedAfter, nodesAfter) = (Resident(), GC.GetTotalMemory(true), Nodes());
        static string Mb(long bytes) => (bytes / (double)(1 << 20)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        // The 20 MB aim is text only: exceeding it does not change the exit code.
        Console.WriteLine($"rows: {count} unasked \"GetHistory\" rows in {spent:F1} s: resident {Mb(rss)} -> {Mb(rssAfter)} MB ({Mb(rssAfter - rss)} MB, aim within 20 MB), " +
            $"managed {Mb(managed)} -> {Mb(managedAfter)} MB, scene nodes {nodes} -> {nodesAfter}");
    }

    // The three texts each case puts on the maintenance panel.
    private static IEnumerable<(string Name, Action<ClientApp, ScriptedLink> Show)> Cases()
    {
        var sentence = "We are moving the tables to a new server; play resumes at 6:00 pm today. ";
        // The division rounds down, so one more copy takes the text past the megabyte: 1,048,576 /
        // 73 gives 14,364, and 14,365 copies make 1,048,645 characters.
        var megabyte = string.Concat(Enumerable.Repeat(sentence, Megabyte / sentence.Length + 1));
        // Serialized when the case is shown, before any frame is timed, so building the JSON is
        // not in the figures.
        string Notice(string message) => JsonSerializer.Serialize(new { result = new { message, enabled = 1 } });
        yield return ("short text", (_, link) => link.Raise(GameEvents.Maintainence, Notice(sentence)));
        yield return ("1 MB text, cut", (_, link) => link.Raise(GameEvents.Maintainence, Notice(megabyte)));
        yield return ("1 MB text, uncut", (app, link) =>
        {
            // The short notice takes the normal event path first; the delayed callback then writes
            // the whole text straight to the widget, past the handling the cut case goes through.
            // Setting the text at once would let the queued notice overwrite it.
            link.Raise(GameEvents.Maintainence, Notice(sentence));
            app.Context.Scheduler.Delay(0.05f, () => app.Scene.Updates.appMainteneceText.Content = megabyte, app.Manager);
        });
    }

    private static void Texts(int frames, Func<RaylibHost>? newWindow)
    {
        // Each case gets a fresh context and client, so no text or panel state carries over from
        // the one before.
        foreach (var (name, show) in Cases())
        {
            double[] times;
            if (newWindow is null)
            {
                var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, NullLoggerProvider.Instance);
                var (app, link) = Install(context);
                var loop = new GameLoop(context);
                var list = new DrawList(new NullRenderer());
                var input = new InputSnapshot();
                // Queued once, before the warm-up: the ten unmeasured frames take delivery of the
                // notice, and the measured ones show the cost of keeping the text up.
                show(app, link);
                (times, _) = FrameBench.Measure(frames, 10, _ => { }, _ =>
                {
                    list.Clear();
                    loop.RunFrame(1.0 / 60, input, list);
                });
                Console.WriteLine($"text headless, {name}: {FrameBench.Spread(times)}");
            }
            else
            {
                // One game to a window: each case has its own.
                using var window = newWindow();
                var context = window.CreateContext(ClientProgram.AppName);
                var (app, link) = Install(context);
                show(app, link);
                times = new double[frames];
                // Negative indexes are the ten warm-up frames, run but not stored, matching the
                // headless count.
                for (var i = -10; i < frames; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    window.RunFrame();
                    if (i >= 0)
                        times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                }
                Console.WriteLine($"text window, {name}: {FrameBench.Spread(times)}");
                window.Loop.Quit();
            }
        }
    }

    private static int Windowed(int frames)
    {
        // Stays null when a display was already set, because TryStart is then not called.
        string? problem = null;
        using var xvfb = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? XvfbServer.TryStart(out problem) : null;
        if (xvfb is not null)
        {
            // The window library reads the native environment, which the managed one does not write through to.
            Environment.SetEnvironmentVariable("DISPLAY", xvfb.Display);
            setenv("DISPLAY", xvfb.Display, 1);
        }
        // Checked again after the attempt, so an inherited display and a freshly started one both
        // pass; only having neither ends here.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine($"hostile: no display for the window part ({problem})");
            return 2;
        }
        var data = Directory.CreateTempSubdirectory("ludo-bench-hostile-").FullName;
        try
        {
            // One configuration and data folder serve all three windows; only the host is made
            // anew for each case.
            var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Storage:DataDir"] = data,
                ["Audio:Enabled"] = "false",
                ["Ui:TargetFps"] = "1000",
            }).Build();
            Texts(frames, () => new RaylibHost(config, NullLoggerProvider.Instance));
            return 0;
        }
        finally
        {
            // Runs after Texts has disposed its last window, and also when a case throws, so the
            // temporary folder does not outlive the run.
            Directory.Delete(data, recursive: true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
