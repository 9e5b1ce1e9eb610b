/*
 * Drives lobby polling over WebSocket from within this process and reports the rate and latency of
 * complete lists. RunStepAsync opens all the sockets first, then sets one time window for all
 * clients, lets them poll until it closes, and sums up the samples. It takes a list as complete
 * after a given number of events, while CaptureRowsAsync reads one list up to its "complete" row
 * and so yields rows that can be counted. Both connect through ConnectAsync and read whole
 * messages through ReceiveTextAsync.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;

namespace Ludo.Bench.Cluster;

/// <summary>
/// Lobby clients over ClientWebSocket through the cluster's front, each asking for "GetDocuments" a quarter of a
/// second after its last complete list: the front speaks WebSocket only, so the raw-socket players of the one-node
/// bench do not fit here.
/// </summary>
internal static class ClusterLobbyLoad
{
    /// <summary>
    /// The measured part only. With the warm-up a step polls for about 10 s, connecting not
    /// included.
    /// </summary>
    private static readonly TimeSpan StepLength = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);

    internal sealed record StepResult(double ListsPerSecond, double P50, double P99, double Max, int Errors);

    /// <summary>
    /// A failed connection or a broken poll loop adds to Errors and does not throw, so the
    /// remaining clients carry on.
    /// </summary>
    internal static async Task<StepResult> RunStepAsync(int port, int clients, int eventsPerList)
    {
        var latencies = new ConcurrentBag<double>();
        var errors = 0;
        // A slot stays null when its connection fails, and the later loops filter those out.
        var sockets = new ClientWebSocket[clients];
        // At most 64 connections are being opened at once, so the handshakes do not arrive as one
        // burst.
        using var connectGate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            await connectGate.WaitAsync();
            try
            {
                sockets[i] = await ConnectAsync(port);
            }
            catch (Exception)
            {
                Interlocked.Increment(ref errors);
            }
            finally
            {
                connectGate.Release();
            }
        }));

        // Set only after every connection attempt has finished, so a slow start does not shorten
        // the window.
        var measureFrom = Stopwatch.GetTimestamp() + (long)(Warmup.TotalSeconds * Stopwatch.Frequency);
        var until = measureFrom + (long)(StepLength.TotalSeconds * Stopwatch.Frequency);
        // Encoded once and shared by all clients, which only read it.
        var request = Encoding.UTF8.GetBytes($"42[\"GetDocuments\",{new TestObject().ToJson()}]");
        await Task.WhenAll(sockets.Where(s => s is not null).Select(async socket =>
        {
            var buffer = new byte[64 * 1024];
            try
            {
                // Spread the clients over the quarter second, as phones would be.
                await Task.Delay(Random.Shared.Next(250));
                // Checked between polls only: a poll sent just before the end is still awaited and
                // counted.
                while (Stopwatch.GetTimestamp() < until)
                {
                    var sent = Stopwatch.GetTimestamp();
                    await socket.SendAsync(request, WebSocketMessageType.Text, true, CancellationToken.None);
                    var got = 0;
                    // Other messages on the socket are read and passed over without counting
                    // towards the list.
                    while (got < eventsPerList)
                    {
                        var text = await ReceiveTextAsync(socket, buffer);
                        if (text.StartsWith("42[\"GetDocuments\"", StringComparison.Ordinal))
                            got++;
                    }
                    var done = Stopwatch.GetTimestamp();
                    // The sending time decides, so a list asked for during warm-up is left out
                    // even if it completes later.
                    if (sent >= measureFrom)
                        latencies.Add((done - sent) * 1000.0 / Stopwatch.Frequency);
                    // Counted from the complete answer, so slower answers also mean fewer
                    // requests.
                    await Task.Delay(250);
                }
            }
            catch (Exception)
            {
                // Ends this client's polling for the rest of the step. The latencies it has
                // already added stay in the result.
                Interlocked.Increment(ref errors);
            }
        }));
        foreach (var socket in sockets.Where(s => s is not null))
        {
            try
            {
                // Saying goodbye is best effort: one second at most, and a failure here is not
                // counted as an error.
                using var cts = new CancellationTokenSource(1000);
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
            catch (Exception)
            {
            }
            socket.Dispose();
        }
        var sorted = latencies.Order().ToArray();
        // Without samples there is no last element and no percentile to index.
        if (sorted.Length == 0)
            return new StepResult(0, 0, 0, 0, errors);
        // Divides by the nominal window: 16000 lists in 8 s are 2000 a second.
        return new StepResult(sorted.Length / StepLength.TotalSeconds, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1], errors);
    }

    /// <summary>
    /// Nearest rank on an ascending, non-empty array: for 5 samples the median is ceil(2.5) - 1 =
    /// index 2, the third value. The Min keeps the index inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>
    /// Returns only once the server has sent "40", so callers can send events straight away.
    /// </summary>
    private static async Task<ClientWebSocket> ConnectAsync(int port)
    {
        var socket = new ClientWebSocket();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=3&transport=websocket"), cts.Token);
        var buffer = new byte[16 * 1024];
        // The open packet, then the namespace greeting.
        while (await ReceiveTextAsync(socket, buffer) != "40")
        {
        }
        return socket;
    }

    /// <summary>
    /// Joins the fragments of one message in the caller's buffer, overwriting the previous message.
    /// Decoding waits for the last fragment, so a character split between two of them stays intact.
    /// </summary>
    private static async Task<string> ReceiveTextAsync(ClientWebSocket socket, byte[] buffer)
    {
        var length = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
            // Turned into an exception so that a caller waiting for more messages stops.
            if (result.MessageType == WebSocketMessageType.Close)
                throw new WebSocketException("closed");
            length += result.Count;
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(buffer, 0, length);
            // Checked after the end-of-message test, so a message that exactly fills the buffer is
            // still returned. Going on with no room left would read nothing.
            if (length == buffer.Length)
                throw new InvalidOperationException("frame too large for the bench buffer");
        }
    }

    // The events of one list exactly as the stand-in server sends them to a client that has not signed in.
    internal static async Task<List<string>> CaptureRowsAsync(int port)
    {
        using var socket = await ConnectAsync(port);
        var buffer = new byte[64 * 1024];
        await socket.SendAsync(Encoding.UTF8.GetBytes($"42[\"GetDocuments\",{new TestObject().ToJson()}]"), WebSocketMessageType.Text, true, CancellationToken.None);
        var rows = new List<string>();
        while (true)
        {
            var text = await ReceiveTextAsync(socket, buffer);
            if (!text.StartsWith("42[\"GetDocuments\"", StringComparison.Ordinal))
                continue;
            // Drops the "42" prefix, which leaves a JSON array of the event name and its data.
            using var json = JsonDocument.Parse(text[2..]);
            var data = json.RootElement[1];
            // The raw text is a string of its own, so it outlives the parsed document. The closing
            // "complete" row is added too.
            rows.Add(data.GetRawText());
            if (data.GetProperty("status").GetString() == "complete")
                return rows;
        }
    }
}
