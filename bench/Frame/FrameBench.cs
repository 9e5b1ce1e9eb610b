using Ludo.Client;
using System.Diagnostics;
using System.Text.Json;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Hosting;
using Ludo.Platform.Input;
using Ludo.Platform.Logging;
using Ludo.Platform.Raylib;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Bench.Frame;

/// <summary>
/// Frame cost of the match screen with four seats, sixteen tokens and two walks always running (a move forward and a
/// capture walking back), the die rolling and the rings pulsing: update plus building the draw list headless, and the
/// whole frame (update, drawing into the canvas, presenting) in a window under Xvfb. Milliseconds per frame.
/// </summary>
internal static class FrameBench
{
    public static int Run(string[] args)
    {
        var frames = Option(args, "--frames", 3000);
        var warmup = Option(args, "--warmup", 300);
        Headless(frames, warmup);
        return args.Contains("--no-window") ? 0 : Windowed(frames, warmup);
    }

    private static void Headless(int frames, int warmup)
    {
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), TimeProvider.System, NullLoggerProvider.Instance);
        var (app, link) = Install(context);
        var loop = new GameLoop(context);
        var list = new DrawList(new NullRenderer());
        var input = new InputSnapshot();
        var script = new Script(app, link);
        var (times, allocated) = Measure(frames, warmup, _ => script.Feed(), _ =>
        {
            list.Clear();
            loop.RunFrame(1.0 / 60, input, list);
        });
        Report($"headless update + draw list ({list.Count} draw calls, {allocated} bytes allocated a frame)", times, script);
    }

    /// <summary>
    /// Runs <paramref name="warmup"/> frames, then <paramref name="frames"/> measured ones: each one's milliseconds,
    /// and the bytes allocated a frame on average. <paramref name="prepare"/> runs before each frame, outside the measure.
    /// </summary>
    internal static (double[] Times, long BytesPerFrame) Measure(int frames, int warmup, Action<int> prepare, Action<int> frame)
    {
        var times = new double[frames];
        long allocated = 0;
        for (var i = -warmup; i < frames; i++)
        {
            prepare(i);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            frame(i);
            var spent = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (i >= 0)
            {
                times[i] = spent;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        return (times, allocated / frames);
    }

    /// <summary>Median, 99th percentile and worst of frame times, for a report line.</summary>
    internal static string Spread(double[] times)
    {
        var sorted = times.Order().ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return $"median {At(0.5):F3} ms, p99 {At(0.99):F3} ms, max {sorted[^1]:F3} ms over {times.Length} frames";
    }

    private static int Windowed(int frames, int warmup)
    {
        string? problem = null;
        using var xvfb = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? XvfbServer.TryStart(out problem) : null;
        if (xvfb is not null)
        {
            // The window library reads the native environment, which the managed one does not write through to.
            Environment.SetEnvironmentVariable("DISPLAY", xvfb.Display);
            setenv("DISPLAY", xvfb.Display, 1);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine($"frame: no display for the window part ({problem})");
            return 2;
        }
        var data = Directory.CreateTempSubdirectory("ludo-bench-frame-").FullName;
        try
        {
            var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Storage:DataDir"] = data,
                ["Audio:Enabled"] = "false",
                // The pacing sleep is at most a millisecond at this rate; it is part of the figures.
                ["Ui:TargetFps"] = "1000",
            }).Build();
            using var host = new RaylibHost(config, NullLoggerProvider.Instance);
            var context = host.CreateContext(ClientProgram.AppName);
            var (app, link) = Install(context);
            var script = new Script(app, link);
            var times = new double[frames];
            for (var i = -warmup; i < frames; i++)
            {
                script.Feed();
                var t = Stopwatch.GetTimestamp();
                host.RunFrame();
                if (i >= 0)
                    times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            Report("window whole frame under Xvfb (update, canvas drawing, present)", times, script);
            host.Loop.Quit();
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static (ClientApp App, ScriptedLink Link) Install(GameContext context)
    {
        var app = ClientApp.Install(context, new SocketIOSettings());
        var link = new ScriptedLink();
        app.Socket.socketIO = link;
        return (app, link);
    }

    private static void Report(string what, double[] times, Script script) => Console.WriteLine($"{what}: {Spread(times)}; {script.Walks} walks started");

    internal static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>Seats four players, then keeps a forward walk and a capture walk-back going, with a roll between them.</summary>
    private sealed class Script(ClientApp app, ScriptedLink link)
    {
        private int frame;
        private int round;

        public int Walks { get; private set; }

        public void Feed()
        {
            var m = app.Match;
            if (frame++ == 2)
            {
                app.Session.email = "9000000000";
                app.Scene.Login.loginScreen.SetActive(false);
                Send(GameEvents.You, new { email = app.Session.email, seat = 0, player_count = 4 });
                for (var s = 0; s < 4; s++)
                    Send(GameEvents.PlayerJoin, new { seat = s, avatarStr = "", bot = s == 0 ? 0 : 1, botAvatarValue = s, name = "Seat " + s });
                Send(GameEvents.DiceInit, new { });
                Arrange();
                Send(GameEvents.StartPlay, new { currPlay = 0 });
                return;
            }
            if (frame < 5 || m.WalksRunning)
                return;
            var mover = round % 4;
            var victim = (mover + 1) % 4;
            Arrange();
            Send(GameEvents.ClickOut, new { currPlay = mover, diceRValue = 6, value1 = 4, value2 = 14, value3 = 24, value4 = 34, cEnableChe = "no", skip = 3 });
            Send(GameEvents.MoveDice, new { currPlay = mover, diceSelectValue = 1, preValue = 14, diceSeat = 20, score = 26, lScore = 20 });
            Send(GameEvents.CutDice, new { seat = victim, diceSelectValue = 2, diceSeat = 24, score = "10", lScore = 34 });
            Walks += 2;
            round++;
        }

        private void Arrange()
        {
            for (var s = 0; s < 4; s++)
                Send(GameEvents.DiceArranged, new { seat = s, score = "20", value1 = 4, value2 = 14, value3 = 24, value4 = 34 });
        }

        private void Send(string name, object payload) => link.Raise(name, JsonSerializer.Serialize(payload));
    }
}
