using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Wallet;

/// <summary>
/// The wallet's typed HTTP client: the order service's and the KYC provider's JSON posts, over the app's one
/// <see cref="HttpClient"/>. A request that fails reports its response text and status (0 when nothing came) to the
/// caller's fallback, then fails with an <see cref="ExceptionHandler"/>. Awaited from the main thread, every
/// continuation comes back to it.
/// </summary>
public sealed class WalletHttpClient(HttpClient http, ILogger<WalletHttpClient>? log = null)
{
    /// <summary>What a post without a time-out of its own waits at most.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    // Bodies go out as the callers always wrote them: default names, no charset on the media type.
    private static readonly JsonSerializerOptions BodyJson = new();
    private static readonly MediaTypeHeaderValue JsonMedia = new("application/json");

    private static readonly JsonSerializerOptions AnswerJson = new() { IncludeFields = true };

    private readonly ILogger log = log ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>
    /// Posts <paramref name="body"/> as JSON (nothing when null) and reads the answer as <typeparamref name="T"/>: an
    /// empty or "null" answer is no record, a string the answer's text.
    /// </summary>
    public async Task<T?> PostJson<T>(string url, object? body, CancellationToken token, IReadOnlyDictionary<string, string>? headers = null,
        Action<string, long>? fallback = null, TimeSpan? timeout = null)
    {
        Log("Post, url = " + url);
        using var request = new HttpRequestMessage(HttpMethod.Post, url);
        if (body is not null)
        {
            var content = JsonContent.Create(body, body.GetType(), JsonMedia, BodyJson);
            // Buffered, so the request carries a length as it always did rather than going chunked.
            await content.LoadIntoBufferAsync(CancellationToken.None);
            request.Content = content;
        }
        if (headers is not null)
            SetHeaders(request, headers);
        using var deadline = new CancellationTokenSource(timeout ?? DefaultTimeout);
        HttpResponseMessage? response = null;
        try
        {
            var outcome = RequestOutcome.ConnectionError;
            long code = 0;
            var text = "";
            try
            {
                response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
                code = (long)response.StatusCode;
                await response.Content.LoadIntoBufferAsync(deadline.Token);
                text = await response.Content.ReadAsStringAsync(deadline.Token);
                outcome = response.IsSuccessStatusCode ? RequestOutcome.Success : RequestOutcome.ProtocolError;
            }
            // An unusable address is the caller's to report, so only a failed exchange or an unreadable body lands here.
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException || (response is not null && e is IOException or InvalidOperationException))
            {
                outcome = response is null ? RequestOutcome.ConnectionError : RequestOutcome.DataProcessingError;
            }
            Log($"Post, {url}, request.isNetworkError = {(outcome == RequestOutcome.ConnectionError ? "True" : "False")} ");
            Log($"Post, {url}, request.responseCode = {code}");
            Log("Post, " + url + ", request.downloadHandler.text = " + text);
            Fail(outcome, code, text, url, token, fallback);
            if (typeof(T) == typeof(string))
                return (T)(object)text;
            if (text.Length == 0 || text.Trim() == "null")
                return default;
            try
            {
                return await response!.Content.ReadFromJsonAsync<T>(AnswerJson, CancellationToken.None);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                fallback?.Invoke(text, code);
                throw new ExceptionHandler("Unable To Convert Response Data " + text + ", exception: " + e.Message);
            }
        }
        finally
        {
            response?.Dispose();
        }
    }

    // The cancellation flag is read only once the request is over: a cancelled screen never sees the fallback.
    private static void Fail(RequestOutcome outcome, long code, string text, string url, CancellationToken token, Action<string, long>? fallback)
    {
        if (token.IsCancellationRequested)
            throw new ExceptionHandler("Connection Error: CancellationRequested " + url);
        var kind = outcome switch
        {
            RequestOutcome.ConnectionError => "Connection Error",
            RequestOutcome.ProtocolError => "Protocol Error",
            RequestOutcome.DataProcessingError => "Data Processing Error",
            _ => null,
        };
        if (kind is null)
            return;
        fallback?.Invoke(text, code);
        throw new ExceptionHandler($"{kind}: Unable to POST request from {url}");
    }

    private void SetHeaders(HttpRequestMessage request, IReadOnlyDictionary<string, string> headers)
    {
        foreach (var (name, value) in headers)
        {
            // A content header goes on the body; with no body there is nothing for it to describe.
            if (!request.Headers.TryAddWithoutValidation(name, value) && request.Content is not null)
            {
                request.Content.Headers.Remove(name);
                request.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        Log("Current headers = " + JsonSerializer.Serialize(headers.ToDictionary(h => h.Key, h => LogRedaction.IsSecretName(h.Key) ? LogRedaction.Hidden : h.Value)));
    }

    // Request detail is diagnostic: debug level, and never a secret in it.
    private void Log(string line)
    {
        if (log.IsEnabled(LogLevel.Debug))
            log.LogDebug("{Line}", LogRedaction.Clean(line));
    }
}
