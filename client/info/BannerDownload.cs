using Ludo.Platform.Graphics;
using Ludo.Platform.Images;

namespace Ludo.Client.Info;

/// <summary>
/// Fetches the promotional banner: http(s) only, a bounded time, a bounded number of bytes (the body is cut off
/// past the bound, whatever the headers claim), and a picture bounded in pixels before it is decoded.
/// Every failure gives null; nothing here throws for a bad answer.
/// </summary>
public sealed class BannerDownload(HttpMessageHandler handler, TimeSpan timeout) : IDisposable
{
    /// <summary>Largest banner file taken.</summary>
    public const int MaxBytes = 2 << 20;

    /// <summary>Largest banner picture decoded, in pixels.</summary>
    public const int MaxPixels = 2048 * 2048;

    private readonly HttpClient http = new(handler, disposeHandler: true) { Timeout = timeout };

    public BannerDownload() : this(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) }, TimeSpan.FromSeconds(15))
    {
    }

    /// <summary>The banner picture at <paramref name="address"/>, or null when it cannot be had.</summary>
    public async Task<Picture?> FetchAsync(string address, CancellationToken cancel)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return null;
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength > MaxBytes)
                return null;
            var bytes = await ReadBoundedAsync(response.Content, cancel).ConfigureAwait(false);
            return bytes is not null && PngCodec.TryDecode(bytes, MaxPixels, out var picture) ? picture : null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, CancellationToken cancel)
    {
        await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (kept.Length + read > MaxBytes)
                return null;
            kept.Write(buffer, 0, read);
        }
        return kept.ToArray();
    }

    public void Dispose() => http.Dispose();
}
