using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;

namespace Ludo.Tests.Server;

/// <summary>
/// A small game client over a real WebSocket: sends request records as our client does and keeps every event the
/// server sends, so a test can wait for the next one of a name or check that none came.
/// </summary>
internal sealed class ScriptedClient : IAsyncDisposable
{
    private readonly ClientWebSocket socket;
    private readonly List<(string Name, JsonElement Data)> received = [];
    private readonly Dictionary<string, int> cursors = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task reader;
    // Completed and replaced at every arrival and at the close, so a waiter wakes at once instead of polling.
    private TaskCompletionSource arrival = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int probes;

    private ScriptedClient(ClientWebSocket socket)
    {
        this.socket = socket;
        reader = ReadAsync();
    }

    public bool Closed { get; private set; }

    /// <summary>The status of the server's close frame; null while open or when the link was cut without one.</summary>
    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    /// <param name="from">The loopback address the link comes from (127.0.0.2 and up stand for other machines); null: the system's choice.</param>
    public static async Task<ScriptedClient> ConnectAsync(int port, IPAddress? from = null)
    {
        var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(Wait.Patience);
        var uri = new Uri($"ws://127.0.0.1:{port}/socket.io/?{EioClient.Query}");
        if (from is null)
            await socket.ConnectAsync(uri, timeout.Token);
        else
        {
            using var invoker = new HttpMessageInvoker(new SocketsHttpHandler { ConnectCallback = (context, ct) => ConnectFromAsync(from, context, ct) });
            await socket.ConnectAsync(uri, invoker, timeout.Token);
        }
        var client = new ScriptedClient(socket);
        await client.NextAsync("Settings");
        return client;
    }

    private static async ValueTask<Stream> ConnectFromAsync(IPAddress from, SocketsHttpConnectionContext context, CancellationToken ct)
    {
        // As the standard handler's sockets: without it a request and the probe behind it wait on a delayed acknowledgement.
        var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            tcp.Bind(new IPEndPoint(from, 0));
            await tcp.ConnectAsync(context.DnsEndPoint, ct);
            return new NetworkStream(tcp, ownsSocket: true);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
    }

    /// <summary>Every event received so far, in order.</summary>
    public IReadOnlyList<(string Name, JsonElement Data)> Received
    {
        get
        {
            lock (gate)
                return [.. received];
        }
    }

    public IReadOnlyList<JsonElement> All(string name) => [.. Received.Where(e => e.Name == name).Select(e => e.Data)];

    public Task EmitAsync(string name, TestObject record) => SendAsync($"42[{JsonSerializer.Serialize(name)},{record.ToJson()}]");

    public Task EmitAsync(string name, Action<TestObject> fill)
    {
        var record = new TestObject();
        fill(record);
        return EmitAsync(name, record);
    }

    public async Task SendAsync(string frame)
    {
        using var timeout = new CancellationTokenSource(Wait.Patience);
        await socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, timeout.Token);
    }

    /// <summary>The next event of <paramref name="name"/> not yet taken by this method.</summary>
    public async Task<JsonElement> NextAsync(string name)
    {
        JsonElement? found = null;
        await UntilAsync(() =>
        {
            lock (gate)
            {
                var from = cursors.GetValueOrDefault(name);
                for (var i = from; i < received.Count; i++)
                {
                    if (received[i].Name != name)
                        continue;
                    cursors[name] = i + 1;
                    found = received[i].Data;
                    return true;
                }
            }
            Assert.False(Closed, $"link closed while waiting for {name}");
            return false;
        }, $"timed out waiting for {name}");
        return found!.Value;
    }

    /// <summary>Waits until the server has handled everything sent before: the link's events are handled in order.</summary>
    public async Task SyncAsync()
    {
        var probe = Interlocked.Increment(ref probes);
        var before = All("ContinueSockets").Count;
        await EmitAsync(GameEvents.ContinueSockets, r => r.seconds = probe.ToString());
        await UntilAsync(() => All("ContinueSockets").Count > before, "timed out waiting until the server answered the probe");
        cursors["ContinueSockets"] = int.MaxValue;
    }

    // Checks again at every arrival, and now and then besides; fails after the same patience as every other wait.
    private async Task UntilAsync(Func<bool> condition, string failure)
    {
        var deadline = DateTime.UtcNow + Wait.Patience;
        while (true)
        {
            Task next;
            lock (gate)
                next = arrival.Task;
            if (condition())
                return;
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero, failure);
            await Task.WhenAny(next, Task.Delay(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100)));
        }
    }

    /// <summary>Events of <paramref name="name"/> that arrived after <paramref name="mark"/> (a count of <see cref="Received"/>).</summary>
    public IReadOnlyList<JsonElement> Since(int mark, string name) => [.. Received.Skip(mark).Where(e => e.Name == name).Select(e => e.Data)];

    public int Mark => Received.Count;

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        var frame = new MemoryStream();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                    break;
                frame.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                var text = Encoding.UTF8.GetString(frame.ToArray());
                frame.SetLength(0);
                if (!text.StartsWith("42[", StringComparison.Ordinal))
                    continue;
                using var json = JsonDocument.Parse(text[2..]);
                var array = json.RootElement;
                var name = array[0].GetString() ?? "";
                var data = array.GetArrayLength() > 1 ? array[1].Clone() : default;
                lock (gate)
                    received.Add((name, data));
                Arrived();
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        Closed = true;
        Arrived();
    }

    private void Arrived()
    {
        TaskCompletionSource woken;
        lock (gate)
            (woken, arrival) = (arrival, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        woken.TrySetResult();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        await stop.CancelAsync();
        await reader;
        socket.Dispose();
        stop.Dispose();
    }
}
