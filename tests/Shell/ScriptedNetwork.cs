using System.Net;

namespace Ludo.Tests.Shell;

/// <summary>The network as the check sees it: up with a status, or down (the request cannot be made).</summary>
internal sealed class ScriptedNetwork : HttpMessageHandler
{
    public volatile bool Up = true;

    public HttpStatusCode Status { get; set; } = HttpStatusCode.NoContent;

    public List<string> Asked { get; } = [];

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (Asked)
            Asked.Add(request.RequestUri!.ToString());
        if (!Up)
            throw new HttpRequestException("no route to host", null, HttpStatusCode.ServiceUnavailable);
        return Task.FromResult(new HttpResponseMessage(Status));
    }
}
