using System.Net.Sockets;

namespace Ludo.Client.Shell;

/// <summary>
/// One look at a public address to tell whether the network is there. Any HTTP answer, an error status included,
/// means it is; only a failure to reach the address (no route, no name, refused, timed out) means it is not.
/// </summary>
public sealed class InternetCheck(HttpMessageHandler handler, TimeSpan timeout) : IDisposable
{
    private readonly HttpClient http = new(handler, disposeHandler: true) { Timeout = timeout };

    public InternetCheck() : this(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) }, TimeSpan.FromSeconds(10))
    {
    }

    /// <summary>Whether the text is an absolute http or https address.</summary>
    public static bool IsUsable(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>True when the address answered; false when it could not be reached or is not an http(s) address.</summary>
    public async Task<bool> IsReachableAsync(string address, CancellationToken cancel)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The client's own time-out: the address did not answer in time.
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose() => http.Dispose();
}
