/*
 * Stands in for the network under the banner download, recording requests without sending any.
 * Counting is atomic and the address list is locked, since requests may come from other threads.
 */
using System.Net;

namespace Ludo.Tests.Info;

/// <summary>Answers every banner request with one scripted response and counts the requests.</summary>
internal sealed class StubBannerHandler(Func<HttpResponseMessage> answer) : HttpMessageHandler
{
    private int requests;

    public int Requests => Volatile.Read(ref requests);

    public List<Uri> Asked { get; } = [];

    /// <summary>
    /// Builds a new response per request, because a response's content can be used up or disposed.
    /// </summary>
    public static StubBannerHandler Png(byte[] png) => new(() => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(png) });

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref requests);
        lock (Asked)
            Asked.Add(request.RequestUri!);
        return Task.FromResult(answer());
    }
}
