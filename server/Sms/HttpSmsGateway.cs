using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Threading.Channels;
using Ludo.Protocol;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sms;

/// <summary>
/// Texts through an HTTP SMS gateway. Sending only queues, so a slow gateway never holds up a link's events; one
/// writer posts the queue in order. Neither the text (it carries a code) nor the key reaches a log line.
/// </summary>
public sealed class HttpSmsGateway : ISmsGateway, IAsyncDisposable
{
    private readonly SmsSettings settings;
    private readonly HttpClient http;
    private readonly ILogger log;
    private readonly Channel<(string Number, string Message)> queue;
    private readonly Task writer;

    public HttpSmsGateway(SmsSettings settings, ILogger log, HttpMessageHandler? handler = null)
    {
        this.settings = settings;
        this.log = log;
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = TimeSpan.FromSeconds(settings.TimeoutSeconds);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", settings.ApiKey);
        queue = Channel.CreateBounded<(string, string)>(new BoundedChannelOptions(settings.QueueLength) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        writer = Task.Run(WriteAsync);
    }

    public void Send(string number, string message)
    {
        if (!queue.Writer.TryWrite((number, message)))
            log.LogWarning($"SMS to {LogText.Masked(number)} dropped: {settings.QueueLength} texts already wait for the gateway");
    }

    private async Task WriteAsync()
    {
        await foreach (var (number, message) in queue.Reader.ReadAllAsync())
        {
            try
            {
                using var answer = await http.PostAsJsonAsync(settings.Url, new { sender = settings.Sender, to = "+91" + number, message });
                if (!answer.IsSuccessStatusCode)
                    log.LogWarning($"SMS gateway answered {(int)answer.StatusCode} for {LogText.Masked(number)}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                log.LogWarning($"SMS gateway unreachable for {LogText.Masked(number)}: {e.GetType().Name}");
            }
        }
    }

    /// <summary>Sends what is queued (for a few seconds at most), then lets go of the connection.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        try
        {
            await writer.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (TimeoutException)
        {
            log.LogWarning("SMS gateway: texts still queued at the stop were not sent");
        }
        http.Dispose();
    }
}
