using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ludo.Client.Net;
using Ludo.Platform.Logging;
using Ludo.Platform.Timing;
using Ludo.Protocol;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Ludo.Bench.SocketIo;

/// <summary>
/// (a) how many received events per second go through decode, queue and main-thread dispatch;
/// (b) echo round trips against the Socket.IO 2.5.1 server for our client, SocketIOClient 3.0.6 and node's socket.io-client 2.x.
/// </summary>
internal static class SocketIoBench
{
    public static int Run(string[] args)
    {
        var events = Option(args, "--events", 1_000_000);
        var echoes = Option(args, "--echoes", 2000);
        var warmup = Math.Max(100, echoes / 10);
        var payload = SamplePayload();
        var frame = $"42[\"MoveDice\",{payload}]";

        Console.WriteLine($"Socket.IO bench: {events:N0} events in-process; {echoes:N0} echoes (+{warmup} warm-up) of a {payload.Length}-byte request record");
        Console.WriteLine();
        Console.WriteLine("(a) received events per second (one MoveDice event carrying the request record)");
        Console.WriteLine($"    {"path",-52} {"events/s",14}");
        Row("Decoder + Parser only", DecodeOnly(frame, events));
        Row("receive path + dispatch, one thread (100 per frame)", OneThread(frame, events));
        Row("receiving thread -> queue -> main thread frames", TwoThreads(frame, events));
        Console.WriteLine();

        Console.WriteLine("(b) echo round trip against socket.io 2.5.1 on loopback, microseconds");
        Console.WriteLine($"    {"client",-52} {"n",6} {"p50",8} {"p99",8} {"mean",8} {"max",8}");
        using var server = NodeServer.Start();
        Latency("ours (NativeSocketIO, frame loop spinning)", OursEcho(server.Port, payload, echoes, warmup));
        Latency("SocketIOClient 3.0.6 (EIO 3, WebSocket)", LibraryEcho(server.Port, payload, echoes, warmup));
        Latency("node socket.io-client 2.5.0 (WebSocket)", NodeEcho(server.Port, payload, echoes, warmup));
        return 0;
    }

    private static void Row(string name, double perSecond) =>
        Console.WriteLine($"    {name,-52} {perSecond.ToString("N0", CultureInfo.InvariantCulture),14}");

    private static void Latency(string name, LatencyStats s) =>
        Console.WriteLine($"    {name,-52} {s.Count,6} {s.P50,8:0} {s.P99,8:0} {s.Mean,8:0} {s.Max,8:0}");

    private static string SamplePayload() => new TestObject
    {
        name = "Asha",
        email = "9876543210",
        room = "room-4821",
        points = "250",
        select_dice = "3",
        avatarStr = new string('A', 256),
    }.ToJson();

    private static NativeSocketIO Offline()
    {
        var io = new NativeSocketIO(SystemWallClock.Instance, Logger.Null);
        io.Init(new SocketIOSettings { url = "127.0.0.1", port = 1 });
        return io;
    }

    private static double DecodeOnly(string frame, int count)
    {
        var decoder = new Decoder();
        var parser = new Parser();
        var sink = 0;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            sink += parser.Parse(decoder.Decode(frame).json).name.Length;
        GC.KeepAlive(sink);
        return count / watch.Elapsed.TotalSeconds;
    }

    private static double OneThread(string frame, int count)
    {
        var io = Offline();
        var seen = 0;
        io.On("MoveDice", _ => seen++);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i += 100)
        {
            for (var j = 0; j < 100; j++)
                io.HandleMessage(frame);
            io.Update();
        }
        return seen / watch.Elapsed.TotalSeconds;
    }

    private static double TwoThreads(string frame, int count)
    {
        var io = Offline();
        var seen = 0;
        io.On("MoveDice", _ => seen++);
        var watch = Stopwatch.StartNew();
        var receiver = new Thread(() =>
        {
            for (var i = 0; i < count; i++)
                io.HandleMessage(frame);
        });
        receiver.Start();
        while (seen < count)
        {
            io.Update();
            Thread.Yield();
        }
        receiver.Join();
        return count / watch.Elapsed.TotalSeconds;
    }

    private static LatencyStats OursEcho(int port, string payload, int count, int warmup)
    {
        var io = new NativeSocketIO(SystemWallClock.Instance, Logger.Null);
        io.Init(new SocketIOSettings { url = "127.0.0.1", port = port, reconnectTime = 200, pingInterval = 5000, pingTimeout = 10 });
        var connected = false;
        var echoed = 0;
        io.On("connect", _ => connected = true);
        io.On("Echo", _ => echoed++);
        io.Connect();
        SpinUntil(io, () => connected, "our client to connect");

        var micros = new List<double>(count);
        for (var i = 0; i < warmup + count; i++)
        {
            var before = echoed;
            var start = Stopwatch.GetTimestamp();
            io.Emit("Echo", payload);
            SpinUntil(io, () => echoed > before, "an echo");
            if (i >= warmup)
                micros.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        io.Close();
        io.OnDestroy();
        return LatencyStats.Of(micros);
    }

    private static void SpinUntil(NativeSocketIO io, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            io.Update();
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("timed out waiting for " + what);
            Thread.SpinWait(50);
        }
    }

    private static LatencyStats LibraryEcho(int port, string payload, int count, int warmup)
    {
        using var body = JsonDocument.Parse(payload);
        var argument = body.RootElement.Clone();
        var client = new SocketIO($"http://127.0.0.1:{port}", new SocketIOOptions
        {
            EIO = 3,
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
        });
        TaskCompletionSource? pending = null;
        client.On("Echo", _ => pending?.TrySetResult());
        client.ConnectAsync().GetAwaiter().GetResult();

        var micros = new List<double>(count);
        for (var i = 0; i < warmup + count; i++)
        {
            var echo = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            pending = echo;
            var start = Stopwatch.GetTimestamp();
            client.EmitAsync("Echo", argument).GetAwaiter().GetResult();
            if (!echo.Task.Wait(TimeSpan.FromSeconds(30)))
                throw new TimeoutException("SocketIOClient: no echo");
            if (i >= warmup)
                micros.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        client.DisconnectAsync().GetAwaiter().GetResult();
        client.Dispose();
        return LatencyStats.Of(micros);
    }

    private static LatencyStats NodeEcho(int port, string payload, int count, int warmup)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, payload);
            var info = new ProcessStartInfo("node")
            {
                WorkingDirectory = NodeServer.ConformanceDirectory(),
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "echo-client.js", port.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), warmup.ToString(CultureInfo.InvariantCulture), file })
                info.ArgumentList.Add(arg);
            using var process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException("node echo client failed: " + process.StandardError.ReadToEnd());
            using var doc = JsonDocument.Parse(output);
            var micros = doc.RootElement.GetProperty("micros").EnumerateArray().Select(m => m.GetDouble()).ToList();
            return LatencyStats.Of(micros);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) && value > 0 ? value : fallback;
    }
}
