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
/// (a) how many received events per second go through decode, queue and main-thread dispatch, in-process;
/// (b) echo round trips and (c) a flood of server events, against one quiet Socket.IO 2.5.1 server, for our
/// client, SocketIOClient 3.0.6 and node's socket.io-client 2.x.
/// </summary>
internal static class SocketIoBench
{
    public static int Run(string[] args)
    {
        var events = Option(args, "--events", 1_000_000);
        var echoes = Option(args, "--echoes", 2000);
        var flood = Option(args, "--flood", 100_000);
        // A long warm-up: the first thousand or so round trips still carry the JIT's and the thread pool's start-up.
        var warmup = Math.Max(500, echoes / 2);
        var payload = SamplePayload();
        var frame = $"42[\"MoveDice\",{payload}]";

        Console.WriteLine($"Socket.IO bench: {events:N0} events in-process; {echoes:N0} echoes (+{warmup} warm-up) of a {payload.Length}-byte request record; a flood of {flood:N0} server events");
        Console.WriteLine();
        Console.WriteLine("(a) received events per second (one MoveDice event carrying the request record)");
        Console.WriteLine($"    {"path",-52} {"events/s",14}");
        Row("Decoder + Parser only", DecodeOnly(frame, events));
        Row("receive path + dispatch, one thread (100 per frame)", OneThread(frame, events));
        Row("receiving thread -> queue -> main thread frames", TwoThreads(frame, events));
        Console.WriteLine();

        using var server = NodeServer.Start();
        Console.WriteLine("(b) echo round trip against socket.io 2.5.1 on loopback, microseconds");
        Console.WriteLine($"    {"client",-52} {"n",6} {"p50",8} {"p99",8} {"mean",8} {"max",8}");
        Latency("ours (NativeSocketIO, frame loop spinning)", OursEcho(server.Port, payload, echoes, warmup));
        Latency("SocketIOClient 3.0.6 (EIO 3, WebSocket)", LibraryEcho(server.Port, payload, echoes, warmup));
        Latency("node socket.io-client 2.5.0 (WebSocket)", NodeEcho(server.Port, payload, echoes, warmup));
        Console.WriteLine();

        Console.WriteLine($"(c) flood: the server writes {flood:N0} events {{\"n\": i}} at once; timed from the first event handled to the last");
        Console.WriteLine($"    {"client",-52} {"events/s",14} {"in order",9}");
        // One unmeasured run each first, so that every client is measured warm.
        OursFlood(server.Port, flood / 10);
        Flood("ours (receiving thread, main-thread frames)", OursFlood(server.Port, flood));
        LibraryFlood(server.Port, flood / 10);
        Flood("SocketIOClient 3.0.6 (EIO 3, WebSocket)", LibraryFlood(server.Port, flood));
        Flood("node socket.io-client 2.5.0 (WebSocket)", NodeFlood(server.Port, flood));
        return 0;
    }

    private static void Flood(string name, (double PerSecond, bool InOrder) result) =>
        Console.WriteLine($"    {name,-52} {result.PerSecond.ToString("N0", CultureInfo.InvariantCulture),14} {(result.InOrder ? "yes" : "NO"),9}");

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
        var io = new NativeSocketIO(TimeProvider.System, Logger.Null);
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

    private static NativeSocketIO OursConnected(int port, Action<NativeSocketIO> handlers)
    {
        var io = new NativeSocketIO(TimeProvider.System, Logger.Null);
        io.Init(new SocketIOSettings { url = "127.0.0.1", port = port, reconnectTime = 200, pingInterval = 5000, pingTimeout = 10 });
        var connected = false;
        io.On("connect", _ => connected = true);
        handlers(io);
        io.Connect();
        SpinUntil(io, () => connected, "our client to connect");
        return io;
    }

    private static (double, bool) OursFlood(int port, int count)
    {
        var received = 0;
        var inOrder = true;
        long first = 0;
        var io = OursConnected(port, io => io.On("N", e =>
        {
            if (received == 0)
                first = Stopwatch.GetTimestamp();
            if (!IsNumber(e.data, received))
                inOrder = false;
            received++;
        }));
        io.Emit("Flood", $"{{\"count\":{count},\"name\":\"N\"}}");
        SpinUntil(io, () => received >= count, "the flood");
        var seconds = Stopwatch.GetElapsedTime(first).TotalSeconds;
        io.Close();
        io.OnDestroy();
        return ((count - 1) / seconds, inOrder);
    }

    private static (double, bool) LibraryFlood(int port, int count)
    {
        var received = 0;
        var inOrder = true;
        long first = 0;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = new SocketIO($"http://127.0.0.1:{port}", new SocketIOOptions
        {
            EIO = 3,
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
        });
        client.On("N", response =>
        {
            var n = response.GetValue(0).GetProperty("n").GetInt32();
            var seen = Interlocked.Increment(ref received);
            if (seen == 1)
                first = Stopwatch.GetTimestamp();
            if (n != seen - 1)
                inOrder = false;
            if (seen == count)
                done.TrySetResult();
        });
        client.ConnectAsync().GetAwaiter().GetResult();
        client.EmitAsync("Flood", new { count, name = "N" }).GetAwaiter().GetResult();
        if (!done.Task.Wait(TimeSpan.FromSeconds(120)))
            throw new TimeoutException($"SocketIOClient: {received} of {count} flood events");
        var seconds = Stopwatch.GetElapsedTime(first).TotalSeconds;
        client.DisconnectAsync().GetAwaiter().GetResult();
        client.Dispose();
        return ((count - 1) / seconds, inOrder);
    }

    private static (double, bool) NodeFlood(int port, int count)
    {
        using var doc = JsonDocument.Parse(RunNode("flood-client.js", port.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture)));
        var root = doc.RootElement;
        return (root.GetProperty("count").GetInt32() / root.GetProperty("seconds").GetDouble(), root.GetProperty("inOrder").GetBoolean());
    }

    // The flood's events are {"n":i}; compared as text, so that the check costs the receiving side nothing much.
    private static bool IsNumber(string? data, int expected) =>
        data is not null && data.Length > 6 && int.TryParse(data.AsSpan(5, data.Length - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n == expected;

    private static LatencyStats OursEcho(int port, string payload, int count, int warmup)
    {
        var echoed = 0;
        var io = OursConnected(port, io => io.On("Echo", _ => echoed++));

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
            using var doc = JsonDocument.Parse(RunNode("echo-client.js", port.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), warmup.ToString(CultureInfo.InvariantCulture), file));
            var micros = doc.RootElement.GetProperty("micros").EnumerateArray().Select(m => m.GetDouble()).ToList();
            return LatencyStats.Of(micros);
        }
        finally
        {
            File.Delete(file);
        }
    }

    // One of the node clients in tests/conformance; its one line of JSON output.
    private static string RunNode(string script, params string[] args)
    {
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = NodeServer.ConformanceDirectory(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(script);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"node {script} failed: " + process.StandardError.ReadToEnd());
        return output;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) && value > 0 ? value : fallback;
    }
}
