/*
 * Measures how fast several Socket.IO clients take in events and answer echoes, and prints the
 * figures as tables. Run reads the options, does the in-process part without a server, then starts
 * one node server that the echo and flood parts share. The measuring methods return either
 * LatencyStats or a pair of events per second and an in-order flag, and small formatting helpers
 * print them under matching headers. Our own client runs its handlers from Update, so whoever
 * waits for it has to keep calling Update on the waiting thread, which SpinUntil does. Server
 * costs are differences between two readings of NodeServer.Counters taken around a flood.
 */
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
/// (b) echo round trips, after a warm-up of both a count and a time (the JIT tiers the hot path up within the
/// first second or so), beside a bare ClientWebSocket loop; (c) a flood of server events from one quiet Socket.IO
/// 2.5.1 server that emits them one at a time (as socket.io servers send) and from one that corks them into a few
/// writes, timed from the request; for our client, SocketIOClient 3.0.6 and node's socket.io-client 2.x.
/// </summary>
internal static class SocketIoBench
{
    /// <summary>
    /// Returns 0 once the chosen parts have run; a failed start or a timeout leaves as an
    /// exception, and the server is disposed on that path too.
    /// </summary>
    public static int Run(string[] args)
    {
        var events = Option(args, "--events", 1_000_000);
        var echoes = Option(args, "--echoes", 5000);
        var flood = Option(args, "--flood", 100_000);
        // A long warm-up: the first thousand or so round trips still carry the JIT's and the thread pool's start-up,
        // and the tier-up of the hot methods comes only after calls have gone quiet for a while.
        var warmup = Math.Max(500, echoes / 2);
        var payload = SamplePayload();
        // "4" is an Engine.IO message and "2" a Socket.IO event, so this is the text a server
        // would send for one MoveDice event.
        var frame = $"42[\"MoveDice\",{payload}]";

        Console.WriteLine($"Socket.IO bench: {events:N0} events in-process; {echoes:N0} echoes of a {payload.Length}-byte request record after a warm-up of {warmup} echoes and at least {WarmupTime.TotalSeconds:0} s; a flood of {flood:N0} server events");
        Console.WriteLine();
        // --only c (or a, b, any of them) runs just those parts.
        var at = Array.IndexOf(args, "--only");
        // The letters are looked up one by one, so their order does not matter: "cb" still runs
        // (b) before (c). With no value after --only, all three parts run.
        var parts = at >= 0 && at + 1 < args.Length ? args[at + 1] : "abc";
        if (parts.Contains('a'))
            InProcess(frame, events);
        // Started after part (a), so that node is not running beside the in-process measurements.
        // The same process then serves parts (b) and (c) and is stopped when Run ends.
        using var server = NodeServer.Start(Text(args, "--server-cpus", null));
        if (parts.Contains('b'))
            Echoes(server.Port, payload, echoes, warmup);
        if (parts.Contains('c'))
            Floods(server, flood, Option(args, "--rounds", 3), args);
        return 0;
    }

    /// <summary>
    /// The three rows add one stage at a time: parsing alone, then queue and dispatch on the same
    /// thread, then the hand-over between two threads. The difference between neighbouring rows is
    /// thus roughly the cost of the added stage.
    /// </summary>
    private static void InProcess(string frame, int events)
    {
        Console.WriteLine("(a) received events per second (one MoveDice event carrying the request record)");
        Console.WriteLine($"    {"path",-52} {"events/s",14}");
        Row("Decoder + Parser only", DecodeOnly(frame, events));
        Row("receive path + dispatch, one thread (100 per frame)", OneThread(frame, events));
        Row("receiving thread -> queue -> main thread frames", TwoThreads(frame, events));
        Console.WriteLine();
    }

    private static void Echoes(int port, string payload, int echoes, int warmup)
    {
        Console.WriteLine("(b) echo round trip against socket.io 2.5.1 on loopback, microseconds");
        Console.WriteLine($"    {"client",-52} {"n",6} {"p50",8} {"p99",8} {"mean",8} {"max",8}");
        // These two are measured together because their ratio is printed below; the library and
        // node clients run alone afterwards, so a change in machine load between the runs can
        // shift their figures against these.
        var (bare, ours) = PairedEchoes(port, payload, echoes, warmup);
        Latency("bare ClientWebSocket loop (the same frames)", bare);
        Latency("ours (NativeSocketIO, frame loop spinning)", ours);
        Console.WriteLine($"    ours / bare at p99: {ours.P99 / bare.P99:0.00} (the two measured in 20 alternating blocks)");
        Latency("SocketIOClient 3.0.6 (EIO 3, WebSocket)", LibraryEcho(port, payload, echoes, warmup));
        Latency("node socket.io-client 2.5.0 (WebSocket)", NodeEcho(port, payload, echoes, warmup));
        Console.WriteLine();
    }

    /// <summary>
    /// Runs the chosen clients against both ways of sending, in interleaved rounds, and prints one
    /// row of medians per client and way.
    /// </summary>
    private static void Floods(NodeServer server, int flood, int rounds, string[] args)
    {
        var port = server.Port;
        var placement = Text(args, "--server-cpus", "any core");
        Console.WriteLine($"(c) flood: {flood:N0} events {{\"n\": i}} asked for at once; timed from the request to the last event handled; median of {rounds} interleaved rounds; server on {placement} (port {port}), bench on {ClientCpus()}");
        Console.WriteLine("    srv us/ev: the server's CPU per event; writes/1k: its write calls per 1,000 events; sleeps/1k: its main thread's sleeps");
        Console.WriteLine($"    {"client",-52} {"server",-9} {"events/s",14} {"in order",9} {"srv us/ev",10} {"writes/1k",10} {"sleeps/1k",10}");
        // These three reach just the table rows that mention them. Option turns zero and negative
        // values into the default, so a variant cannot be switched off with 0 here; leave its key
        // out of --clients instead.
        var receiveBuffer = Option(args, "--rcvbuf", 8 * 1024);
        var spin = Option(args, "--spin-us", 50);
        var work = Option(args, "--work-us", 8);
        // One row per client: the key for --clients, the printed name, and a call that floods it
        // with n events and returns events per second and whether they came in order. "The same"
        // in a name refers to the plain blocking reader.
        var all = new (string Key, string Name, Func<int, bool, (double, bool)> Run)[]
        {
            ("bare", "bare ClientWebSocket receive loop (counts frames)", (n, each) => BareFlood(port, n, each)),
            ("bare64k", "  the same, a 64 KiB ClientWebSocket receive buffer", (n, each) => BareFlood(port, n, each, 64 * 1024)),
            ("raw", "bare WebSocket over a raw NetworkStream", (n, each) => RawFlood(port, n, each)),
            ("blocking", "blocking reads on a thread, frames cut by hand", (n, each) => BlockingFlood(port, n, each, 0, 0, false, 0)),
            ("rcvbuf", $"  the same, SO_RCVBUF {receiveBuffer / 1024} KiB", (n, each) => BlockingFlood(port, n, each, receiveBuffer, 0, false, 0)),
            ("spinning", "  the same, never blocks (reads spin)", (n, each) => BlockingFlood(port, n, each, 0, -1, false, 0)),
            ("spin", $"  the same, spins {spin} us after data before it blocks", (n, each) => BlockingFlood(port, n, each, 0, spin, false, 0)),
            ("delack", "  the same, blocking, delayed ACKs (TCP_QUICKACK 0 per read)", (n, each) => BlockingFlood(port, n, each, 0, 0, true, 0)),
            ("spin-delack", $"  the same, spins {spin} us and delays ACKs", (n, each) => BlockingFlood(port, n, each, 0, spin, true, 0)),
            ("busy", $"  the same, {work} us of busy work per event (as a slower reader)", (n, each) => BlockingFlood(port, n, each, 0, 0, false, work)),
            ("ours", "ours (receiving thread, main-thread frames)", (n, each) => OursFlood(port, n, each)),
            ("library", "SocketIOClient 3.0.6 (EIO 3, WebSocket)", (n, each) => LibraryFlood(port, n, each)),
            ("node", "node socket.io-client 2.5.0 (WebSocket)", (n, each) => NodeFlood(port, n, each)),
        };
        // The default runs six of the thirteen rows. The filter keeps the table's order, whatever
        // the order in the argument, and a key that matches no row is dropped silently.
        var chosen = Text(args, "--clients", "bare,raw,blocking,ours,library,node").Split(',');
        var clients = all.Where(c => chosen.Contains(c.Key)).ToArray();
        var kinds = Text(args, "--kinds", "each,corked").Split(',');
        // True asks the server to emit the events one at a time, false to cork them into a few
        // writes.
        foreach (var each in new[] { true, false })
        {
            if (!kinds.Contains(each ? "each" : "corked"))
                continue;
            var kind = each ? "per-event" : "corked";
            // One unmeasured run each first, then rounds in turn, the order reversed every other round, so that
            // neither a client's place after another nor the server's own warming favours anyone.
            foreach (var client in clients)
                client.Run(flood / 10, each);
            // These lists share their index with clients: entry c holds the rounds of clients[c],
            // in whatever place it ran.
            var rates = clients.Select(_ => new List<double>()).ToArray();
            var costs = clients.Select(_ => new List<ServerCounters>()).ToArray();
            var inOrder = clients.Select(_ => true).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                for (var k = 0; k < clients.Length; k++)
                {
                    // With three clients, round 0 runs 0, 1, 2 and round 1 runs 2, 1, 0.
                    var c = round % 2 == 0 ? k : clients.Length - 1 - k;
                    // The readings enclose the whole run, so the server's costs also include the
                    // client's connect and close, while the rate is timed from the request on. A
                    // small --flood therefore inflates the per-event costs.
                    var before = server.Counters();
                    var (rate, ordered) = clients[c].Run(flood, each);
                    costs[c].Add(server.Counters() - before);
                    rates[c].Add(rate);
                    // One round out of order is enough to mark the client for the whole table row.
                    inOrder[c] &= ordered;
                }
            }
            for (var c = 0; c < clients.Length; c++)
            {
                // Each figure is scaled per round before the median is taken, so the columns of
                // one row may come from different rounds. For example 500,000,000 ns over 100,000
                // events is 5 us per event, and 100,000 writes over as many events is 1,000 per
                // 1,000. The .0 keeps the division from being cut to whole numbers.
                var cpu = Median(costs[c].Select(x => x.CpuNanoseconds / 1000.0 / flood));
                var writes = Median(costs[c].Select(x => x.Writes * 1000.0 / flood));
                var sleeps = Median(costs[c].Select(x => x.Sleeps * 1000.0 / flood));
                Flood(clients[c].Name, kind, (Median(rates[c]), inOrder[c]), (cpu, writes, sleeps));
            }
        }
        // Linux only, like the other /proc reads; a high figure here hints that something else was
        // competing for the cores.
        Console.WriteLine($"    load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    /// <summary>
    /// The middle value, or the larger of the two middle ones for an even count: of 4 values it
    /// takes index 2. An empty sequence gives 0 rather than an exception.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    /// <summary>
    /// The cores this process may run on as the kernel reports them, so a taskset around the bench
    /// shows up without an option for it.
    /// </summary>
    private static string ClientCpus()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            // 18 is the length of "Cpus_allowed_list:", so the slice starts right after the colon.
            if (line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))
                return "cores " + line[18..].Trim();
        }
        return "any core";
    }

    /// <summary>
    /// The least time an echo loop here warms up, in addition to its least number of round trips.
    /// </summary>
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The column widths repeat those of the header that Floods prints; change both together or the
    /// table goes out of line.
    /// </summary>
    private static void Flood(string name, string kind, (double PerSecond, bool InOrder) result, (double Cpu, double Writes, double Sleeps) server) =>
        Console.WriteLine($"    {name,-52} {kind,-9} {result.PerSecond.ToString("N0", CultureInfo.InvariantCulture),14} {(result.InOrder ? "yes" : "NO"),9} {server.Cpu,10:0.00} {server.Writes,10:0} {server.Sleeps,10:0}");

    /// <summary>
    /// The name is the event the server is to emit, and our client and SocketIOClient register
    /// their handlers for "N", so it must change in step with them. The boolean is spelled out
    /// because C# would print True, which is not JSON.
    /// </summary>
    private static string FloodRequest(int count, bool each) => $"{{\"count\":{count},\"name\":\"N\",\"each\":{(each ? "true" : "false")}}}";

    // Warm until both the count and the time are reached; only then are round trips kept.
    private static bool Warming(int i, int warmup, Stopwatch since) => i < warmup || since.Elapsed < WarmupTime;

    private static void Row(string name, double perSecond) =>
        Console.WriteLine($"    {name,-52} {perSecond.ToString("N0", CultureInfo.InvariantCulture),14}");

    /// <summary>
    /// The widths match the header in Echoes. The figures are rounded to whole microseconds here,
    /// while the printed ratio uses the unrounded ones.
    /// </summary>
    private static void Latency(string name, LatencyStats s) =>
        Console.WriteLine($"    {name,-52} {s.Count,6} {s.P50,8:0} {s.P99,8:0} {s.Mean,8:0} {s.Max,8:0}");

    /// <summary>
    /// Fixed content, so that the echo clients all carry the same record and runs stay comparable;
    /// avatarStr alone adds 256 characters.
    /// </summary>
    private static string SamplePayload() => new TestObject
    {
        name = "Asha",
        email = "9876543210",
        room = "room-4821",
        points = "250",
        select_dice = "3",
        avatarStr = new string('A', 256),
    }.ToJson();

    /// <summary>
    /// A client that is initialised but not told to connect: the in-process measurements push
    /// frames in through HandleMessage, and the address just fills the settings.
    /// </summary>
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
        // The parsed names' lengths are summed, and the sum used after the loop, so that the JIT
        // cannot treat the parsing as work without a result.
        var sink = 0;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
            sink += parser.Parse(decoder.Decode(frame).json).name.Length;
        GC.KeepAlive(sink);
        return count / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Imitates a game loop that finds 100 queued events in each frame: a batch goes in through
    /// HandleMessage, then one Update hands it to the handler.
    /// </summary>
    private static double OneThread(string frame, int count)
    {
        var io = Offline();
        var seen = 0;
        io.On("MoveDice", _ => seen++);
        var watch = Stopwatch.StartNew();
        // Batches are whole, so a count of 250 sends 300 events; the rate is worked out from the
        // events seen, not from count, and stays right.
        for (var i = 0; i < count; i += 100)
        {
            for (var j = 0; j < 100; j++)
                io.HandleMessage(frame);
            io.Update();
        }
        return seen / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Events enter on one thread and are handled on this one, so the figure includes the
    /// contention on the queue between them. It also includes starting the thread, which matters
    /// little with a large count.
    /// </summary>
    private static double TwoThreads(string frame, int count)
    {
        var io = Offline();
        var seen = 0;
        // A plain counter is enough because the handler runs inside Update, on the same thread as
        // the loop that reads it.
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
            // Gives the receiver a turn when both threads have to share a core.
            Thread.Yield();
        }
        receiver.Join();
        return count / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Returns a client that is already connected, or throws after SpinUntil's time limit. The
    /// caller owns it and ends it with Close, then OnDestroy.
    /// </summary>
    private static NativeSocketIO OursConnected(int port, Action<NativeSocketIO> handlers)
    {
        var io = new NativeSocketIO(TimeProvider.System, Logger.Null);
        io.Init(new SocketIOSettings { url = "127.0.0.1", port = port, reconnectTime = 200, pingInterval = 5000, pingTimeout = 10 });
        var connected = false;
        io.On("connect", _ => connected = true);
        // Handlers go in before Connect, so that no event can arrive ahead of its handler.
        handlers(io);
        io.Connect();
        SpinUntil(io, () => connected, "our client to connect");
        return io;
    }

    // The floor for a .NET client: one ClientWebSocket read in an async loop on the thread pool, frames only counted.
    private static (double, bool) BareFlood(int port, int count, bool each, int receiveBuffer = 0)
    {
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        // Zero keeps the runtime's default buffer; the second argument is the send buffer's size.
        if (receiveBuffer > 0)
            ws.Options.SetBuffer(receiveBuffer, 4096);
        // EIO=3 asks for the Engine.IO protocol that Socket.IO 2.x speaks, and transport=websocket
        // opens the WebSocket straight away instead of upgrading from polling.
        ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=3&transport=websocket"), CancellationToken.None).GetAwaiter().GetResult();
        return TimedFlood(ws, count, each, "the bare loop");
    }

    // As the bare loop, but the WebSocket made straight over a NetworkStream after a handshake written by hand:
    // no HTTP connection's stream in between.
    private static (double, bool) RawFlood(int port, int count, bool each)
    {
        using var tcp = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        tcp.Connect(System.Net.IPAddress.Loopback, port);
        // The stream does not own the socket; the using above closes it.
        var stream = new System.Net.Sockets.NetworkStream(tcp, ownsSocket: false);
        // The WebSocket handshake wants a nonce of 16 bytes in base64.
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var hello = System.Text.Encoding.ASCII.GetBytes($"GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n");
        stream.Write(hello);
        // The answer's head, byte by byte, so that nothing after it is read here.
        var head = new List<byte>();
        // Looks for the blank line that ends the head, CR LF CR LF, from the last byte backwards;
        // the count check keeps the indexes valid for the first three bytes.
        while (head.Count < 4 || head[^1] != '\n' || head[^2] != '\r' || head[^3] != '\n' || head[^4] != '\r')
        {
            var b = stream.ReadByte();
            if (b < 0)
                throw new InvalidOperationException("no handshake answer");
            head.Add((byte)b);
        }
        // As the client side, it masks what it sends and expects unmasked frames from the server.
        using var ws = System.Net.WebSockets.WebSocket.CreateFromStream(stream, new System.Net.WebSockets.WebSocketCreationOptions { IsServer = false });
        return TimedFlood(ws, count, each, "the raw loop");
    }

    // Reads to the connect packet, asks for the flood and counts its events: events per second from the request.
    private static (double, bool) TimedFlood(System.Net.WebSockets.WebSocket ws, int count, bool each, string who)
    {
        var buffer = new byte[16 * 1024];
        // Returns one whole message, joining its pieces in the shared buffer. Calls must not
        // overlap, and a message has to fit into the 16 KiB, as the buffer does not grow.
        async Task<string> ReadFrame()
        {
            var length = 0;
            System.Net.WebSockets.ValueWebSocketReceiveResult result;
            do
            {
                result = await ws.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).ConfigureAwait(false);
                length += result.Count;
            }
            while (!result.EndOfMessage);
            return System.Text.Encoding.UTF8.GetString(buffer, 0, length);
        }
        // "40" is the namespace connect, which follows the Engine.IO open packet. Waiting for it
        // keeps connection set-up out of the measured time.
        while (!ReadFrame().GetAwaiter().GetResult().StartsWith("40", StringComparison.Ordinal))
        {
        }
        var request = System.Text.Encoding.UTF8.GetBytes($"42[\"Flood\",{FloodRequest(count, each)}]");
        // Taken before the send, so the time covers the request's way to the server and the
        // server's own sending as well as the reading here.
        var start = Stopwatch.GetTimestamp();
        ws.SendAsync(request, System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
        var reading = Task.Run(async () =>
        {
            var seen = 0;
            while (seen < count)
            {
                // Packets other than events, such as Engine.IO control packets, are read but not
                // counted.
                if ((await ReadFrame().ConfigureAwait(false)).StartsWith("42", StringComparison.Ordinal))
                    seen++;
            }
        });
        // The time limit sits on the wait, not on the reads, so a server that stops short ends in
        // an exception instead of a hang.
        if (!reading.Wait(TimeSpan.FromSeconds(120)))
            throw new TimeoutException(who + "'s flood did not end");
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        // Drops the link without a closing handshake, after the time has been taken.
        ws.Abort();
        // This loop counts frames without looking at their numbers, so the in-order flag is a
        // constant here, not a finding.
        return (count / seconds, true);
    }

    // Below any WebSocket class: one thread in blocking receives of up to 64 KiB, the server's unmasked frames cut
    // by hand; how fast this machine delivers the frames to a reader that is never parked in the socket engine.
    // With receiveBuffer, that SO_RCVBUF; with spinMicros, reads that do not block but try again for that long
    // after the last data (-1: forever) before they wait in a blocking poll.
    // With delayAcks, TCP_QUICKACK is cleared after every read, so that the kernel ACKs late rather than at once.
    // With workMicros, that long spent on each event after it is cut out, as a reader with more to do per event.
    private static (double, bool) BlockingFlood(int port, int count, bool each, int receiveBuffer, int spinMicros, bool delayAcks, int workMicros)
    {
        using var tcp = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        // Set before connecting, because TCP settles its window scaling during the connection's
        // handshake.
        if (receiveBuffer > 0)
            tcp.ReceiveBufferSize = receiveBuffer;
        tcp.Connect(System.Net.IPAddress.Loopback, port);
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        tcp.Send(System.Text.Encoding.ASCII.GetBytes($"GET /socket.io/?EIO=3&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        var buffer = new byte[64 * 1024];
        // The bytes from at up to filled have been received but not yet cut into frames; at never
        // passes filled.
        var filled = 0;
        var at = 0;
        // The next whole frame's payload as text; frames from a server are never masked.
        string NextFrame()
        {
            while (true)
            {
                if (filled - at >= 2)
                {
                    // The low seven bits hold the length, and 126 means that the next two bytes
                    // hold it, high byte first: 1 and 44 give 300. Only these two forms are cut,
                    // and a frame with its head has to fit into the 64 KiB buffer.
                    var length = buffer[at + 1] & 0x7F;
                    var headLength = 2;
                    if (length == 126 && filled - at >= 4)
                    {
                        length = (buffer[at + 2] << 8) | buffer[at + 3];
                        headLength = 4;
                    }
                    // False for a 126 whose two length bytes have not both arrived: the head is
                    // then left alone and looked at again after the next read.
                    if (length < 126 || headLength == 4)
                    {
                        // Nothing is consumed until the whole frame is there, so a frame split
                        // over several reads is simply tried again.
                        if (filled - at >= headLength + length)
                        {
                            var text = System.Text.Encoding.UTF8.GetString(buffer, at + headLength, length);
                            at += headLength + length;
                            return text;
                        }
                    }
                }
                // Reached when no whole frame is left, so at most one partial frame is moved to
                // the front. That makes room for the next read and keeps the copy short. BlockCopy
                // copes with overlapping ranges.
                if (at > 0)
                {
                    Buffer.BlockCopy(buffer, at, buffer, 0, filled - at);
                    filled -= at;
                    at = 0;
                }
                var got = Read(buffer, filled);
                // Zero bytes from a receive mean that the other side has closed the connection.
                if (got <= 0)
                    throw new InvalidOperationException("the server closed");
                filled += got;
            }
        }
        // Microseconds into Stopwatch ticks: at a frequency of 1,000,000,000, 50 us is 50,000
        // ticks. For -1 the result is negative, and ReadOnce does not use it.
        var spinTicks = spinMicros * Stopwatch.Frequency / 1_000_000;
        int Read(byte[] into, int from)
        {
            var got = ReadOnce(into, from);
            // Repeated after each read because the kernel does not keep this setting for good and
            // may return to quick ACKs by itself.
            if (delayAcks)
                tcp.SetRawSocketOption(6, 12, BitConverter.GetBytes(0));
            return got;
        }
        // One read in the chosen way: blocking for 0, spinning without end for -1, and for a
        // positive value spinning for that long and then sleeping in a poll.
        int ReadOnce(byte[] into, int from)
        {
            if (spinMicros == 0)
                return tcp.Receive(into, from, into.Length - from, System.Net.Sockets.SocketFlags.None);
            var since = Stopwatch.GetTimestamp();
            while (true)
            {
                // The overload with an error code, since an empty socket is the normal case while
                // spinning and an exception for each try would swamp the measurement.
                var got = tcp.Receive(into, from, into.Length - from, System.Net.Sockets.SocketFlags.None, out var error);
                if (error == System.Net.Sockets.SocketError.Success)
                    return got;
                if (error != System.Net.Sockets.SocketError.WouldBlock)
                    throw new System.Net.Sockets.SocketException((int)error);
                if (spinMicros > 0 && Stopwatch.GetTimestamp() - since > spinTicks)
                {
                    // Sleeps without a time limit until data or a close arrives; the spin time
                    // then starts afresh, so the receive that follows gets its full share of
                    // tries.
                    tcp.Poll(-1, System.Net.Sockets.SelectMode.SelectRead);
                    since = Stopwatch.GetTimestamp();
                }
            }
        }
        // Skip the handshake's answer head.
        while (true)
        {
            var got = tcp.Receive(buffer, filled, buffer.Length - filled, System.Net.Sockets.SocketFlags.None);
            filled += got;
            var end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                // Whatever came in behind the head is already the first frames, so it stays in the
                // buffer for NextFrame.
                at = end + 4;
                break;
            }
        }
        while (!NextFrame().StartsWith("40", StringComparison.Ordinal))
        {
        }
        // A masked client frame holding the request (mask of zeros: the payload goes as it is).
        var payload = System.Text.Encoding.UTF8.GetBytes($"42[\"Flood\",{FloodRequest(count, each)}]");
        // 0x81 is a final text frame. The second byte has room for lengths below 126, which this
        // request keeps to: with a count of 100000 and each false it is 52 bytes, and the largest
        // int adds just four digits.
        var frame = new List<byte> { 0x81, (byte)(0x80 | payload.Length), 0, 0, 0, 0 };
        frame.AddRange(payload);
        var start = Stopwatch.GetTimestamp();
        tcp.Send(frame.ToArray());
        // Switched after the send, so that the handshake, the connect packet and the request still
        // go over a blocking socket, also in the spinning variants.
        tcp.Blocking = spinMicros == 0;
        var seen = 0;
        var workTicks = workMicros * Stopwatch.Frequency / 1_000_000;
        while (seen < count)
        {
            if (!NextFrame().StartsWith("42", StringComparison.Ordinal))
                continue;
            seen++;
            if (workTicks > 0)
            {
                // Burns the time on the core instead of sleeping, as real handling would.
                // Meanwhile the server's frames pile up in the kernel's receive buffer, which is
                // what this variant is there to show.
                var until = Stopwatch.GetTimestamp() + workTicks;
                while (Stopwatch.GetTimestamp() < until)
                    Thread.SpinWait(1);
            }
        }
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        // As in TimedFlood, events are counted and not checked for order.
        return (count / seconds, true);
    }

    private static (double, bool) OursFlood(int port, int count, bool each)
    {
        var received = 0;
        var inOrder = true;
        var io = OursConnected(port, io => io.On("N", e =>
        {
            // received doubles as the number expected next, and is raised after the check.
            // IsNumber cuts the digits out by position: {"n":42} has 8 characters, so 2 are taken
            // from index 5. Extra spaces in the JSON would thus count as out of order.
            if (!IsNumber(e.data, received))
                inOrder = false;
            received++;
        }));
        var start = Stopwatch.GetTimestamp();
        io.Emit("Flood", FloodRequest(count, each));
        // The handler above runs inside this call, on this thread, so received and inOrder need no
        // locking. The 30 s limit of SpinUntil covers the whole flood.
        SpinUntil(io, () => received >= count, "the flood");
        // Read before Close, so that shutting down is not measured.
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        io.Close();
        io.OnDestroy();
        return (count / seconds, inOrder);
    }

    private static (double, bool) LibraryFlood(int port, int count, bool each)
    {
        var received = 0;
        var inOrder = true;
        // The waiting side continues on its own thread, not inside the library's event callback.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // With reconnection off, a lost link shows up as a failed run rather than as a flood
        // resumed on a second connection.
        var client = new SocketIO($"http://127.0.0.1:{port}", new SocketIOOptions
        {
            EIO = 3,
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
        });
        client.On("N", response =>
        {
            var n = response.GetValue(0).GetProperty("n").GetInt32();
            // Counted atomically because this code does not control which threads the library
            // calls handlers on. The first event has n = 0 and makes seen 1, hence the comparison
            // with seen - 1.
            var seen = Interlocked.Increment(ref received);
            if (n != seen - 1)
                inOrder = false;
            if (seen == count)
                done.TrySetResult();
        });
        client.ConnectAsync().GetAwaiter().GetResult();
        var start = Stopwatch.GetTimestamp();
        // The property names become the JSON keys, so this must keep the same shape as
        // FloodRequest.
        client.EmitAsync("Flood", new { count, name = "N", each }).GetAwaiter().GetResult();
        if (!done.Task.Wait(TimeSpan.FromSeconds(120)))
            throw new TimeoutException($"SocketIOClient: {received} of {count} flood events");
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        client.DisconnectAsync().GetAwaiter().GetResult();
        client.Dispose();
        return (count / seconds, inOrder);
    }

    private static (double, bool) NodeFlood(int port, int count, bool each)
    {
        // The rate comes from the script's own count and seconds, so the time node takes to start
        // does not enter the table. The server counters read around this call still cover the
        // script's whole connection.
        using var doc = JsonDocument.Parse(RunNode("flood-client.js", port.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), each ? "each" : "corked"));
        var root = doc.RootElement;
        return (root.GetProperty("count").GetInt32() / root.GetProperty("seconds").GetDouble(), root.GetProperty("inOrder").GetBoolean());
    }

    // The flood's events are {"n":i}; compared as text, so that the check costs the receiving side nothing much.
    private static bool IsNumber(string? data, int expected) =>
        data is not null && data.Length > 6 && int.TryParse(data.AsSpan(5, data.Length - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n == expected;

    /// <summary>
    /// Our client and the floor beside it, one ClientWebSocket with the same Engine.IO frames written and read by
    /// hand on this thread (no session, no queue, no parsing beyond a look at the frame's start), both connected
    /// at once and measured in alternating blocks, so that both see the same load on a shared machine.
    /// </summary>
    private static (LatencyStats Bare, LatencyStats Ours) PairedEchoes(int port, string payload, int count, int warmup)
    {
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=3&transport=websocket"), CancellationToken.None).GetAwaiter().GetResult();
        var buffer = new byte[64 * 1024];
        // Blocks this thread until a whole message is in; the buffer is shared between calls, so a
        // message must fit into 64 KiB.
        string ReadFrame()
        {
            var length = 0;
            System.Net.WebSockets.ValueWebSocketReceiveResult result;
            do
            {
                result = ws.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).AsTask().GetAwaiter().GetResult();
                length += result.Count;
            }
            while (!result.EndOfMessage);
            return System.Text.Encoding.UTF8.GetString(buffer, 0, length);
        }
        // The server's open packet, then its namespace connect.
        while (!ReadFrame().StartsWith("40", StringComparison.Ordinal))
        {
        }
        var request = System.Text.Encoding.UTF8.GetBytes($"42[\"Echo\",{payload}]");
        // One round trip in microseconds: from before the send until the echo's text has been
        // read, passing over any other packets.
        double Bare()
        {
            var start = Stopwatch.GetTimestamp();
            ws.SendAsync(request, System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
            while (!ReadFrame().StartsWith("42[\"Echo\"", StringComparison.Ordinal))
            {
            }
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        var echoed = 0;
        var io = OursConnected(port, io => io.On("Echo", _ => echoed++));
        double Ours()
        {
            // Remembers the count from before the emit, so the wait ends with an echo that arrived
            // after it. One request is under way at a time.
            var before = echoed;
            var start = Stopwatch.GetTimestamp();
            io.Emit("Echo", payload);
            SpinUntil(io, () => echoed > before, "an echo");
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        var since = Stopwatch.StartNew();
        // Both are warmed in the same loop, so neither enters the first measured block colder than
        // the other.
        for (var i = 0; Warming(i, warmup, since); i++)
        {
            Bare();
            Ours();
        }
        const int blocks = 20;
        var bare = new List<double>(count);
        var ours = new List<double>(count);
        for (var block = 0; block < blocks; block++)
        {
            // Spreads the remainder over the first blocks so that the sizes add up to count: 5007
            // gives 7 blocks of 251 and 13 of 250.
            var size = count / blocks + (block < count % blocks ? 1 : 0);
            var first = block % 2 == 0;
            for (var k = 0; k < 2; k++)
            {
                // Even blocks run bare then ours, odd blocks ours then bare, so neither gains from
                // its place within a pair. Both lists end up with count entries.
                var (list, once) = (k == 0) == first ? (bare, (Func<double>)Bare) : (ours, Ours);
                for (var i = 0; i < size; i++)
                    list.Add(once());
            }
        }
        io.Close();
        io.OnDestroy();
        // Both links are closed after the last block, outside the measured times.
        ws.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).GetAwaiter().GetResult();
        return (LatencyStats.Of(bare), LatencyStats.Of(ours));
    }

    /// <summary>
    /// Drives our client until done holds, by calling Update, from which its handlers run; without
    /// these calls the condition would not come true. A condition that already holds returns
    /// without an Update, and 30 s without success throws.
    /// </summary>
    private static void SpinUntil(NativeSocketIO io, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            io.Update();
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("timed out waiting for " + what);
            // A short pause that keeps the core; a sleep would add its wake-up delay to the round
            // trips measured through this loop.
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
        // The waiter for the one echo under way; the handler completes whichever is current.
        TaskCompletionSource? pending = null;
        client.On("Echo", _ => pending?.TrySetResult());
        client.ConnectAsync().GetAwaiter().GetResult();

        var micros = new List<double>(count);
        var since = Stopwatch.StartNew();
        // Runs until count times have been kept, so the warm-up trips come on top of count.
        for (var i = 0; micros.Count < count; i++)
        {
            var echo = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Must be in place before the emit, or a fast echo could find no waiter or an old one,
            // and the wait below would time out.
            pending = echo;
            var start = Stopwatch.GetTimestamp();
            client.EmitAsync("Echo", argument).GetAwaiter().GetResult();
            if (!echo.Task.Wait(TimeSpan.FromSeconds(30)))
                throw new TimeoutException("SocketIOClient: no echo");
            if (!Warming(i, warmup, since))
                micros.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        client.DisconnectAsync().GetAwaiter().GetResult();
        client.Dispose();
        return LatencyStats.Of(micros);
    }

    private static LatencyStats NodeEcho(int port, string payload, int count, int warmup)
    {
        // The record goes to the script through a file, which avoids trouble with quotes in a
        // command-line argument.
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, payload);
            using var doc = JsonDocument.Parse(RunNode("echo-client.js", port.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), warmup.ToString(CultureInfo.InvariantCulture), file));
            // The script returns the single times and the summary is made here, so the percentiles
            // are defined alike for all four clients.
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
        // Run from the conformance folder so that the script's relative name resolves there;
        // finding the folder throws if its npm packages are not installed.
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
        // Output is read to its end before the wait for exit: a script blocked on a full pipe
        // would otherwise never finish.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"node {script} failed: " + process.StandardError.ReadToEnd());
        return output;
    }

    /// <summary>
    /// The first occurrence of the name counts, and a name in last place, with no value after it,
    /// gives the fallback. The attribute tells the compiler that a non-null fallback means a
    /// non-null result, so callers can split it directly.
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(fallback))]
    private static string? Text(string[] args, string name, string? fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    /// <summary>
    /// Takes positive whole numbers in plain digits; "0", "-5" and "100,000" all give the fallback
    /// without a message.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) && value > 0 ? value : fallback;
    }
}
