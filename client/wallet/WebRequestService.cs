/*
 * Sends HTTP requests and turns each reply into a typed value, text, a picture or a saved file.
 * The verb methods with a result pass through Typed and Run to Send, those without one start at
 * Run, and GetImage and DownloadFile call Send themselves to get raw bytes. Send reports network
 * trouble as a Reply instead of throwing; Fail then turns a bad Reply into a fallback call and an
 * exception, so it has to run before anything uses the reply's content. The default header set is
 * the instance's only changing state, and it is merged in only when a call supplies headers of its
 * own.
 */
using System.Text;
using System.Text.Json;
using Ludo.Platform.Graphics;
using Ludo.Platform.Images;
using Ludo.Platform.Logging;

namespace Ludo.Client.Wallet;

/// <summary>
/// The client's one way to talk HTTP, over one shared <see cref="HttpClient"/>. A request that fails reports its
/// response text and status (0 when nothing came) to the caller's fallback, then fails with an
/// <see cref="ExceptionHandler"/>. Awaited from the main thread, every continuation comes back to it.
/// </summary>
public sealed class WebRequestService
{
    /// <summary>What a request without a time-out of its own waits at most.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    /// <summary>Largest picture <see cref="GetImage"/> decodes, in pixels.</summary>
    public const int MaxImagePixels = 4096 * 4096;

    // One pool of connections for the whole app; time-outs are per request.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        // HttpClient's own limit would otherwise cut off a request whose caller asked for longer;
        // the deadline in Send is the one that counts.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Answers may be records with public fields, which System.Text.Json skips unless told to
    /// include them.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private static readonly Verb GetVerb = new(HttpMethod.Get, "Get", "Get", "GET");
    private static readonly Verb PostVerb = new(HttpMethod.Post, "Post", "Post", "POST");
    /// <summary>
    /// Differs from PostVerb only in the opening log line; the reply lines and the failure message
    /// read the same for both.
    /// </summary>
    private static readonly Verb FormVerb = new(HttpMethod.Post, "Post Form", "Post", "POST");
    private static readonly Verb PutVerb = new(HttpMethod.Put, "Put", "Put", "PUT");
    private static readonly Verb DeleteVerb = new(HttpMethod.Delete, "Delete", "Delete", "DELETE");
    private static readonly Verb OptionsVerb = new(HttpMethod.Options, "Options", "Option", "OPTIONS");
    private static readonly Verb PatchVerb = new(HttpMethod.Patch, "Patch", "Patch", "PATCH");

    private readonly HttpClient http;
    /// <summary>
    /// Null sends the lines through LogManager.Log instead.
    /// </summary>
    private readonly Logger? log;
    /// <summary>
    /// Holds the dictionary the caller handed in, not a copy, so later edits to that dictionary
    /// show in later requests. Null means no defaults.
    /// </summary>
    private Dictionary<string, string>? defaultHeader;

    public WebRequestService() : this(SharedClient)
    {
    }

    /// <summary>A service over the shared client whose lines go to its owner's log.</summary>
    public WebRequestService(Logger log) : this(SharedClient, log)
    {
    }

    /// <summary>A service over another client (tests, a proxy); lines go to <paramref name="log"/> instead of <see cref="LogManager.Target"/>.</summary>
    public WebRequestService(HttpClient http, Logger? log = null)
    {
        this.http = http;
        this.log = log;
    }

    /// <summary>
    /// A null argument is logged but leaves the current set in place; ResetDefaultHeaders is what
    /// clears it.
    /// </summary>
    public void SetDefaultHeader(Dictionary<string, string>? headers)
    {
        Log("Set default headers = " + RenderHeaders(headers));
        if (headers is not null)
            defaultHeader = headers;
    }

    /// <summary>
    /// Hands out the stored dictionary itself, so a change made to it changes the defaults.
    /// </summary>
    public Dictionary<string, string>? GetDefaultHeader() => defaultHeader;

    public void ResetDefaultHeaders() => defaultHeader = null;

    /// <summary>The default set with the caller's headers laid over it, set on the request; the stored default set is left as it was.</summary>
    internal HttpRequestMessage SetRequestHeader(HttpRequestMessage request, IReadOnlyDictionary<string, string> headers)
    {
        // Merging into a copy keeps one request's headers from leaking into the next.
        var merged = defaultHeader is null ? new Dictionary<string, string>() : new Dictionary<string, string>(defaultHeader);
        foreach (var (name, value) in headers)
        {
            // The caller's value wins: defaults A=1, B=2 with a caller's B=3 give A=1, B=3. Names
            // are matched by exact case at this step.
            merged.Remove(name);
            merged[name] = value;
        }
        foreach (var (name, value) in merged)
        {
            // A content header goes on the body; with no body there is nothing for it to describe.
            if (!request.Headers.TryAddWithoutValidation(name, value) && request.Content is not null)
            {
                // The content may already carry this header, as a form body does with its media
                // type. Removing it first makes the caller's value replace that one rather than
                // join it.
                request.Content.Headers.Remove(name);
                request.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        Log("Current headers = " + RenderHeaders(merged));
        return request;
    }

    public Task<T?> Get<T>(string url, CancellationToken token, IReadOnlyDictionary<string, string>? headers = null, Action<string, long>? fallback = null) =>
        Typed<T>(GetVerb, url, null, token, headers, fallback, DefaultTimeout);

    /// <summary>
    /// Without a token there is no cancellation check, and the reply's text is dropped after Fail
    /// has passed it. The body is text that is already serialized, and no media type is set for it,
    /// so a Content-Type has to come in through the headers.
    /// </summary>
    public async Task PostJson(string url, string? body, IReadOnlyDictionary<string, string>? headers = null, Action<string, long>? fallback = null) =>
        await Run(PostVerb, url, Raw(body), null, headers, fallback, DefaultTimeout);

    /// <summary>
    /// The time-out is in whole seconds and defaults to 60, shorter than the 100 of the other
    /// calls.
    /// </summary>
    public Task<T?> PostJson<T>(string url, string? body, CancellationToken token, IReadOnlyDictionary<string, string>? headers = null,
        Action<string, long>? fallback = null, int timeout = 60) =>
        Typed<T>(PostVerb, url, Raw(body), token, headers, fallback, TimeSpan.FromSeconds(timeout));

    /// <summary>
    /// The form content brings its own url-encoded media type, so no header is needed for it.
    /// Success is simply the absence of an exception.
    /// </summary>
    public async Task PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, IReadOnlyDictionary<string, string>? headers = null,
        Action<string, long>? fallback = null) =>
        await Run(FormVerb, url, new FormUrlEncodedContent(form), null, headers, fallback, DefaultTimeout);

    public Task<T?> PostForm<T>(string url, IEnumerable<KeyValuePair<string, string>> form, CancellationToken token,
        IReadOnlyDictionary<string, string>? headers = null, Action<string, long>? fallback = null) =>
        Typed<T>(FormVerb, url, new FormUrlEncodedContent(form), token, headers, fallback, DefaultTimeout);

    public Task<T?> Put<T>(string url, string? body, CancellationToken token, IReadOnlyDictionary<string, string>? headers = null,
        Action<string, long>? fallback = null) =>
        Typed<T>(PutVerb, url, Raw(body), token, headers, fallback, DefaultTimeout);

    /// <summary>
    /// With the default null body Raw returns null, and the request goes out without content.
    /// </summary>
    public Task<T?> Delete<T>(string url, CancellationToken token, string? body = null, IReadOnlyDictionary<string, string>? headers = null,
        Action<string, long>? fallback = null) =>
        Typed<T>(DeleteVerb, url, Raw(body), token, headers, fallback, DefaultTimeout);

    public Task<T?> Options<T>(string url, CancellationToken token, IReadOnlyDictionary<string, string>? headers = null, Action<string, long>? fallback = null) =>
        Typed<T>(OptionsVerb, url, null, token, headers, fallback, DefaultTimeout);

    public Task<T?> Patch<T>(string url, string? body, CancellationToken token, IReadOnlyDictionary<string, string>? headers = null,
        Action<string, long>? fallback = null) =>
        Typed<T>(PatchVerb, url, Raw(body), token, headers, fallback, DefaultTimeout);

    /// <summary>A PNG picture, bounded in size before it is decoded.</summary>
    public async Task<Picture> GetImage(string url, CancellationToken token, IReadOnlyDictionary<string, string>? headers = null, bool includeHeaders = true,
        Action<string, long>? fallback = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (includeHeaders && headers is not null)
            SetRequestHeader(request, headers);
        // A binary read leaves Reply.Text empty, so when the status is bad the fallback gets ""
        // and the code, not the server's error text.
        var reply = await Send(request, DefaultTimeout, binary: true);
        Log($"Get Image, {url}, request.responseCode = {reply.Code}");
        // Only the wording changes: a 404 throws "Protocol Error: Unable to GET_IMAGE request
        // from" and the address.
        Fail(reply, GetVerb with { Failure = "GET_IMAGE" }, url, token, fallback);
        // The limit is handed to the decoder, 4096 * 4096 = 16,777,216 pixels in all, so a long
        // narrow picture may pass with one side over 4096.
        if (!PngCodec.TryDecode(reply.Bytes, MaxImagePixels, out var picture) || picture is null)
        {
            // The exchange itself succeeded here, so Fail has not called the fallback; it gets a
            // fixed message with the success code.
            fallback?.Invoke("Unable to Convert Image Data", reply.Code);
            throw new ExceptionHandler("Unable To Convert Response Data, exception: not a PNG picture within the size limit");
        }
        return picture;
    }

    /// <summary>Writes the body to <paramref name="path"/> and returns the path.</summary>
    public async Task<string> DownloadFile(string url, string path, IReadOnlyDictionary<string, string>? headers = null, bool includeHeaders = true,
        Action<string, long>? fallback = null)
    {
        Log("Get File, url = " + url);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (includeHeaders && headers is not null)
            SetRequestHeader(request, headers);
        // The whole body is held in memory before it is written, so the file's size is bounded by
        // memory and by the 100 second deadline.
        var reply = await Send(request, DefaultTimeout, binary: true);
        Log($"Get File, {url}, request.isNetworkError = {(reply.Outcome == RequestOutcome.ConnectionError ? "True" : "False")} ");
        Log($"Get File, {url}, request.responseCode = {reply.Code}");
        // Has to come before the write, or a server's error page would overwrite the file at the
        // path.
        Fail(reply, GetVerb with { Failure = "GET_FILE" }, url, null, fallback);
        // Replaces an existing file. The folder must exist already, and a disk error reaches the
        // caller as it is, without the fallback or an ExceptionHandler.
        await File.WriteAllBytesAsync(path, reply.Bytes ?? []);
        Log("Get File, " + url + ", Saved file at path: " + path);
        return path;
    }

    /// <summary>
    /// Runs the request, then converts its text. By the time Run returns, the reply is a success
    /// and the token was not cancelled when Fail looked.
    /// </summary>
    private async Task<T?> Typed<T>(Verb verb, string url, HttpContent? content, CancellationToken token, IReadOnlyDictionary<string, string>? headers,
        Action<string, long>? fallback, TimeSpan timeout)
    {
        var reply = await Run(verb, url, content, token, headers, fallback, timeout);
        // Text is returned untouched, before the empty and "null" test, so a string caller gets ""
        // or "null" literally.
        if (typeof(T) == typeof(string))
            return (T)(object)reply.Text;
        // Default is null for a class but zero for a number: a "null" answer read as int gives 0.
        if (reply.Text.Length == 0 || reply.Text.Trim() == "null")
            return default;
        try
        {
            return JsonSerializer.Deserialize<T>(reply.Text, Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Fail let this reply through without calling the fallback, so it still runs once at
            // most for a request.
            fallback?.Invoke(reply.Text, reply.Code);
            throw new ExceptionHandler("Unable To Convert Response Data " + reply.Text + ", exception: " + e.Message);
        }
    }

    /// <summary>
    /// Shared path of all calls that read text. A null token means the caller has no way to cancel.
    /// </summary>
    private async Task<Reply> Run(Verb verb, string url, HttpContent? content, CancellationToken? token, IReadOnlyDictionary<string, string>? headers,
        Action<string, long>? fallback, TimeSpan timeout)
    {
        Log(verb.Start + ", url = " + url);
        // The content is attached before the headers are set, because SetRequestHeader drops
        // content headers when there is no body. Disposing the request disposes the content too.
        using var request = new HttpRequestMessage(verb.Method, url) { Content = content };
        if (headers is not null)
            SetRequestHeader(request, headers);
        var reply = await Send(request, timeout, binary: false);
        Log($"{verb.Line}, {url}, request.isNetworkError = {(reply.Outcome == RequestOutcome.ConnectionError ? "True" : "False")} ");
        Log($"{verb.Line}, {url}, request.responseCode = {reply.Code}");
        Log(verb.Line + ", " + url + ", request.downloadHandler.text = " + reply.Text);
        // Comes after the log lines so that a failed request still leaves its code and text in the
        // log.
        Fail(reply, verb, url, token, fallback);
        return reply;
    }

    // The cancellation flag is read only once the request is over: a cancelled screen never sees the fallback.
    private static void Fail(Reply reply, Verb verb, string url, CancellationToken? token, Action<string, long>? fallback)
    {
        // Checked ahead of the outcome, so even a successful reply ends in an exception once the
        // caller has cancelled.
        if (token is { IsCancellationRequested: true })
            throw new ExceptionHandler("Connection Error: CancellationRequested " + url);
        var kind = reply.Outcome switch
        {
            RequestOutcome.ConnectionError => "Connection Error",
            RequestOutcome.ProtocolError => "Protocol Error",
            RequestOutcome.DataProcessingError => "Data Processing Error",
            _ => null,
        };
        if (kind is null)
            return;
        // The fallback runs before the throw, so it has finished by the time the awaiting caller
        // sees the exception. A 404 to a POST gives it the response text and 404.
        fallback?.Invoke(reply.Text, reply.Code);
        throw new ExceptionHandler($"{kind}: Unable to {verb.Failure} request from {url}");
    }

    /// <summary>
    /// Makes the exchange and reports the result as a Reply. The caller's token is not used here,
    /// so cancelling does not cut the request short; only the deadline does. Errors other than
    /// those caught, such as an address HttpClient cannot use, go straight to the caller.
    /// </summary>
    private async Task<Reply> Send(HttpRequestMessage request, TimeSpan timeout, bool binary)
    {
        // One deadline covers both waiting for the headers and reading the body.
        using var deadline = new CancellationTokenSource(timeout);
        HttpResponseMessage response;
        try
        {
            // Returning at the headers makes the status known before the body is read, which lets
            // a broken body be told apart from a missing answer.
            response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
        }
        catch (HttpRequestException)
        {
            return new Reply(RequestOutcome.ConnectionError, 0, "", null);
        }
        catch (OperationCanceledException)
        {
            // The deadline is the only token passed, so a time-out before the headers lands here
            // and counts as a connection error with code 0.
            return new Reply(RequestOutcome.ConnectionError, 0, "", null);
        }
        using (response)
        {
            var code = (long)response.StatusCode;
            string text;
            byte[]? bytes = null;
            try
            {
                if (binary)
                {
                    bytes = await response.Content.ReadAsByteArrayAsync(deadline.Token);
                    text = "";
                }
                else
                    text = await response.Content.ReadAsStringAsync(deadline.Token);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
            {
                // The status did arrive, so the code is kept, but a partly read body is discarded.
                // InvalidOperationException covers a charset name that .NET does not know.
                return new Reply(RequestOutcome.DataProcessingError, code, "", null);
            }
            var outcome = response.IsSuccessStatusCode ? RequestOutcome.Success : RequestOutcome.ProtocolError;
            return new Reply(outcome, code, text, bytes);
        }
    }

    /// <summary>
    /// Null and "" both give no content at all, rather than a body of length zero.
    /// </summary>
    private static ByteArrayContent? Raw(string? body)
    {
        var bytes = Encoding.UTF8.GetBytes(body ?? "");
        return bytes.Length == 0 ? null : new ByteArrayContent(bytes);
    }

    // Header values that carry a key or a token are named, never shown.
    private static string RenderHeaders(IReadOnlyDictionary<string, string>? headers) =>
        headers is null
            ? "null"
            : JsonSerializer.Serialize(headers.ToDictionary(h => h.Key, h => LogRedaction.IsSecretName(h.Key) ? LogRedaction.Hidden : h.Value));

    private void Log(string line)
    {
        if (log is null)
            LogManager.Log(line);
        else
            LogManager.Write(log, LogLevel.Info, line);
    }

    /// <summary>
    /// Start opens the first log line, Line the ones about the reply, and Failure goes into the
    /// exception message.
    /// </summary>
    private sealed record Verb(HttpMethod Method, string Start, string Line, string Failure);

    /// <summary>
    /// Code is 0 only when no response came. Bytes is set only by a binary read that succeeded, and
    /// Text is then empty.
    /// </summary>
    private sealed record Reply(RequestOutcome Outcome, long Code, string Text, byte[]? Bytes);
}
