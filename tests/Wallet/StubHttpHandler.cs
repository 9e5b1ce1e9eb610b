/*
 * Takes the network's place under an HttpClient, recording each request before a delegate supplies
 * the response.
 */
using System.Net;
using System.Text;

namespace Ludo.Tests.Wallet;

/// <summary>An HTTP peer in memory: answers each request with the given status and body, and keeps what was sent.</summary>
internal sealed class StubHttpHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
{
    /// <summary>
    /// The lambda builds a new response for each request, so a caller may dispose one and send
    /// again.
    /// </summary>
    public StubHttpHandler(HttpStatusCode status, string body) : this((_, _) => Task.FromResult(Answer(status, body)))
    {
    }

    public List<(HttpRequestMessage Request, string? Body)> Seen { get; } = [];

    public static HttpResponseMessage Answer(HttpStatusCode status, string body) =>
        new(status) { Content = new StringContent(body, Encoding.UTF8) };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Read before answering, so the text outlives a request that the caller disposes.
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
        // Requests may arrive concurrently, and List is not thread-safe.
        lock (Seen)
            Seen.Add((request, body));
        return await answer(request, cancellationToken);
    }
}
