/*
 * Starts the server as a child process, measures its memory, floods it with links and checks that
 * it still answers. RunAsync owns the process and its data folder and removes both at the end,
 * also after an exception. MeasureAsync runs the stages in an order that matters: sign-in, idle
 * reading, flood, reading under load, second sign-in, and only then the release of the held links.
 * ServerRun is the way back from the child: its handlers complete the tasks that carry the port
 * and the sign-in code, and count log lines. Each Attacker starts on construction and reports its
 * end through a task.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Ludo.Bench.Links;

/// <summary>
/// The memory attack on links: many links, spread over loopback addresses, each sending a text message of the frame
/// bound that never ends, against the standalone server program started with its default limits. Prints the server's
/// resident memory idle and under attack (/proc/PID/status VmRSS) and whether a fresh link can still sign in.
/// </summary>
internal static partial class LinkFloodBench
{
    private const int Chunk = 64 * 1024;
    private const string Number = "9876500077";

    public static async Task<int> RunAsync(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("links: reads /proc, so it runs on Linux only");
            return 2;
        }
        var links = Option(args, "--links", 1000);
        var addresses = Option(args, "--addresses", 25);
        var bytes = Option(args, "--bytes", 2 * 1024 * 1024);
        var program = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"links: the server program is not built beside the bench ({program})");
            return 2;
        }
        var dataDir = Directory.CreateTempSubdirectory("ludo-bench-links-").FullName;
        using var server = Start(program, dataDir);
        try
        {
            return await MeasureAsync(server, links, addresses, bytes);
        }
        finally
        {
            // The process has to be gone before its data folder is deleted, since it may still be
            // writing there.
            if (!server.Process.HasExited)
            {
                server.Process.Kill(entireProcessTree: true);
                server.Process.WaitForExit(10_000);
            }
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task<int> MeasureAsync(ServerRun server, int links, int addresses, int bytes)
    {
        // Completed by ServerRun.Output when the server prints its listening line; after 60 s
        // without one a TimeoutException leaves through the cleanup in RunAsync.
        var port = await server.Port.Task.WaitAsync(TimeSpan.FromSeconds(60));
        var pid = server.Process.Id;
        // One sign-in first, so the idle figure is a server that has served, not one that never ran a handler.
        if (!await SignsInAsync(server, port))
        {
            Console.Error.WriteLine("links: a sign-in failed before the attack");
            return 1;
        }
        await Task.Delay(TimeSpan.FromSeconds(3));
        var idle = Rss(pid);

        // Written by the sampler task alone while it runs, and read here only after that task has
        // been awaited.
        var peak = idle;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, Rss(pid));
                await Task.Delay(50);
            }
        });
        var watch = Stopwatch.StartNew();
        var attack = Enumerable.Range(0, links).Select(i => new Attacker(port, IPAddress.Parse($"127.0.0.{2 + i % addresses}"), bytes)).ToArray();
        var outcomes = await Task.WhenAll(attack.Select(a => a.Outcome));
        var sent = watch.Elapsed;
        // Let the server read what is in flight and drop what it drops; the held links stay.
        await Task.Delay(TimeSpan.FromSeconds(3));
        // Read before the second sign-in, so that the cost of that link shows only in the later
        // figure.
        var underAttack = Rss(pid);
        var signIn = await SignsInAsync(server, port);
        var afterSignIn = Rss(pid);
        await sampling.CancelAsync();
        await sampler;

        // Held links are let go only after the last reading, or the server could free their
        // buffers too early. Socket is null for a refused link.
        foreach (var a in attack)
            a.Socket?.Abort();
        Console.WriteLine($"links: {links} links from {addresses} addresses, each an unfinished {bytes / 1024} KiB message, sent in {sent.TotalSeconds:F1} s");
        Console.WriteLine($"  accepted {outcomes.Count(o => o != Outcome.Refused)}, refused 503 {outcomes.Count(o => o == Outcome.Refused)}, "
            + $"cut while sending {outcomes.Count(o => o == Outcome.Cut)}, sent it all {outcomes.Count(o => o == Outcome.Held)}");
        // "Under attack": 3 s after the last send, with the links that kept their place still holding their messages.
        Console.WriteLine($"  server rss idle {Mb(idle)} MB, under attack {Mb(underAttack)} MB (peak {Mb(peak)} MB, after the sign-in {Mb(afterSignIn)} MB), "
            + $"{underAttack / (double)idle:F2}x idle (target at most 2x)");
        Console.WriteLine($"  fresh sign-in link during the attack: {(signIn ? "served" : "NOT served")}");
        Console.WriteLine($"  server log: {server.Dropped} links closed for buffered bytes, {server.Refused} refusals logged");
        // The exit code follows the sign-in alone; the memory ratio is printed against its target
        // but does not fail the run.
        return signIn ? 0 : 1;
    }

    private enum Outcome
    {
        /// <summary>
        /// Any failure to connect counts here: a socket error, an HTTP error or a failed WebSocket
        /// handshake.
        /// </summary>
        Refused,
        /// <summary>
        /// Connected, but a send failed before the planned bytes were out.
        /// </summary>
        Cut,
        /// <summary>
        /// Every planned chunk was sent and the message left open; a link the server closes after
        /// its last send still counts here.
        /// </summary>
        Held,
    }

    /// <summary>One attacking link: it connects from its address and sends its unfinished message.</summary>
    private sealed class Attacker
    {
        public Attacker(int port, IPAddress from, int bytes) => Outcome = RunAsync(port, from, bytes);

        public Task<Outcome> Outcome { get; }

        /// <summary>
        /// Set once the handshake succeeds, so that the link stays reachable and open until
        /// MeasureAsync aborts it.
        /// </summary>
        public ClientWebSocket? Socket { get; private set; }

        private async Task<Outcome> RunAsync(int port, IPAddress from, int bytes)
        {
            var socket = new ClientWebSocket();
            try
            {
                using var invoker = new HttpMessageInvoker(new SocketsHttpHandler { ConnectCallback = (context, ct) => ConnectFromAsync(from, context, ct) });
                await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=3&transport=websocket"), invoker, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or SocketException)
            {
                socket.Dispose();
                // The qualified name is needed because plain Outcome means the property of this
                // class, which is a task and not the enum.
                return Links.LinkFloodBench.Outcome.Refused;
            }
            Socket = socket;
            // A message that stays within the frame bound and never ends.
            var head = "42[\"NoSuchEvent\",\"";
            // The opening of the event counts towards the first chunk: 18 characters of head and
            // 65,518 of filler make 65,536 bytes.
            var part = Encoding.ASCII.GetBytes(head + new string('A', Chunk - head.Length));
            try
            {
                // Stops at least 64 bytes short of the given size. For the default 2,097,152 the
                // limit is 2,097,088, so 31 chunks go out, 2,031,616 bytes in all. Below 65,600
                // nothing is sent and the link counts as held.
                for (var sent = 0; sent + part.Length <= bytes - 64; sent += part.Length)
                {
                    // Without the end flag each send is one more fragment of the same message, so
                    // the receiver never has a complete one to handle.
                    await socket.SendAsync(part, WebSocketMessageType.Text, endOfMessage: false, CancellationToken.None);
                    part = Encoding.ASCII.GetBytes(new string('A', Chunk));
                }
                return Links.LinkFloodBench.Outcome.Held;
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
                return Links.LinkFloodBench.Outcome.Cut;
            }
        }
    }

    // Engine.IO by hand on a fresh link: ask for a code, read it where the local server prints its texts, type it.
    private static async Task<bool> SignsInAsync(ServerRun server, int port)
    {
        using var socket = new ClientWebSocket();
        // One limit of 30 s for connecting, the code and the answer together; running out counts
        // as a failed sign-in, not as an error.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=3&transport=websocket"), timeout.Token);
            // Asked for before the request is sent, since a code printed with no waiter in place
            // would be lost.
            var code = server.NextCode();
            await SendAsync(socket, $"42[\"SendSMS\",{{\"email\":\"{Number}\",\"otp\":\"4321\"}}]", timeout.Token);
            var texted = await code.WaitAsync(timeout.Token);
            await SendAsync(socket, $"42[\"VerifyOTP\",{{\"email\":\"{Number}\",\"otp\":\"{texted}\",\"deviceID\":\"bench\"}}]", timeout.Token);
            // Other frames are skipped until the answer to VerifyOTP comes; a close from the
            // server gives null and ends the loop as a failure.
            while (await ReceiveAsync(socket, timeout.Token) is { } frame)
            {
                if (frame.StartsWith("42[\"VerifyOTP\"", StringComparison.Ordinal))
                    return frame.Contains("\"ok\"", StringComparison.Ordinal);
            }
            return false;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException)
        {
            return false;
        }
        finally
        {
            socket.Abort();
        }
    }

    private static Task SendAsync(ClientWebSocket socket, string text, CancellationToken ct) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, endOfMessage: true, ct);

    /// <summary>
    /// Joins the fragments of one message, so a 40 KiB text takes at least three reads of the 16
    /// KiB buffer. Returns null when the server closes.
    /// </summary>
    private static async Task<string?> ReceiveAsync(ClientWebSocket socket, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        using var frame = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, ct);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            frame.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(frame.ToArray());
        }
    }

    private static async ValueTask<Stream> ConnectFromAsync(IPAddress from, SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Binding before connecting fixes the source address the server sees; port 0 leaves
            // the source port to the system.
            tcp.Bind(new IPEndPoint(from, 0));
            await tcp.ConnectAsync(context.DnsEndPoint, ct);
            // From here the stream owns the socket and closes it; until then the catch below has
            // to.
            return new NetworkStream(tcp, ownsSocket: true);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
    }

    /// <summary>The server program, its port once it says it, the codes it prints, and the log lines the bench counts.</summary>
    private sealed class ServerRun(Process process) : IDisposable
    {
        /// <summary>
        /// Guards code, which the bench replaces while the process's output handler completes it.
        /// </summary>
        private readonly Lock gate = new();
        private TaskCompletionSource<string>? code;
        private int dropped;
        private int refused;

        public Process Process { get; } = process;

        /// <summary>
        /// Continuations run elsewhere, so the code awaiting the port does not occupy the thread
        /// that delivers the server's output.
        /// </summary>
        public TaskCompletionSource<int> Port { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Dropped => Volatile.Read(ref dropped);

        public int Refused => Volatile.Read(ref refused);

        public Task<string> NextCode()
        {
            // Each call replaces the previous waiter, whose task then stays unfinished, so only
            // one sign-in may wait at a time.
            lock (gate)
                return (code = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }

        public void Output(string? line)
        {
            if (line is null)
                return;
            if (ListeningLine().Match(line) is { Success: true } listening)
                Port.TrySetResult(int.Parse(listening.Groups[1].Value, CultureInfo.InvariantCulture));
            if (line.Contains($"[SMS to {Number}]", StringComparison.Ordinal) && CodeIn().Match(line) is { Success: true } texted)
            {
                lock (gate)
                    code?.TrySetResult(texted.Value);
            }
        }

        /// <summary>
        /// The counts rest on the wording of the server's log: if either phrase changes there, its
        /// count stays at zero without an error.
        /// </summary>
        public void Error(string? line)
        {
            if (line?.Contains("dropping, its unfinished message", StringComparison.Ordinal) == true)
                Interlocked.Increment(ref dropped);
            else if (line?.Contains("refused a link from", StringComparison.Ordinal) == true)
                Interlocked.Increment(ref refused);
        }

        public void Dispose() => Process.Dispose();
    }

    private static ServerRun Start(string program, string dataDir)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Only the address, the port and the folder are given: every limit is the program's default.
        foreach (var a in new[] { program, "--Server:Mode=local", "--Server:Host=127.0.0.1", "--Server:Port=0", $"--Server:DataDir={dataDir}", "--Server:Metrics:Enabled=false" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        var run = new ServerRun(process);
        // Handlers are attached before reading begins so that no early line, such as the one with
        // the port, is missed. Reading both streams also keeps the server from blocking on a full
        // pipe.
        process.OutputDataReceived += (_, e) => run.Output(e.Data);
        process.ErrorDataReceived += (_, e) => run.Error(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>
    /// In kB as the kernel writes it: "VmRSS:   153600 kB" gives 153600, which Mb prints as 150.
    /// Gives 0 when the line is absent.
    /// </summary>
    private static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return 0;
    }

    private static string Mb(long kb) => (kb / 1024.0).ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Name and value are separate arguments, as in "--links 500". A missing, unreadable, zero or
    /// negative value gives the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    [GeneratedRegex(@"^listening on [^:]+:([0-9]+)$")]
    private static partial Regex ListeningLine();

    /// <summary>
    /// The boundaries demand exactly four digits standing alone, so the ten-digit phone number on
    /// the same line cannot be taken for the code.
    /// </summary>
    [GeneratedRegex(@"\b[0-9]{4}\b")]
    private static partial Regex CodeIn();
}
