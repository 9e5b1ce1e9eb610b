using System.Net;
using Ludo.Platform.Images;
using Ludo.Platform.Logging;
using Ludo.Server;
using Ludo.Server.Notifications;
using Ludo.Tests.EndToEnd;

namespace Ludo.Tests.Info;

/// <summary>The banner picture a local stand-in server serves.</summary>
public sealed class BannerRouteTests : IAsyncDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-banner-").FullName;
    private readonly MemoryLogSink log = new();
    private StandInServer? server;

    private async Task<HttpResponseMessage> GetBannerAsync(Dictionary<string, string?> settings)
    {
        server = await LoopbackServer.StartAsync(Path.Combine(dataDir, "server"), log, settings: settings);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        return await http.GetAsync($"http://127.0.0.1:{server.Port}{StandInServer.BannerPath}");
    }

    [Fact]
    public async Task ALocalServer_ServesItsDrawnBanner_AsAPngThePlatformDecodes()
    {
        using var answer = await GetBannerAsync([]);
        Assert.Equal((HttpStatusCode.OK, "image/png"), (answer.StatusCode, answer.Content.Headers.ContentType?.MediaType));
        Assert.True(PngCodec.TryDecode(await answer.Content.ReadAsByteArrayAsync(), Ludo.Client.Info.BannerDownload.MaxPixels, out var picture));
        Assert.Equal((BannerPicture.Width, BannerPicture.Height), (picture!.Width, picture.Height));
        // The first seat's tile, red, in the middle row.
        var i = (150 * BannerPicture.Width + 150) * 4;
        Assert.Equal([0xE8, 0x4A, 0x5F, 0xFF], picture.Rgba[i..(i + 4)]);
    }

    [Fact]
    public async Task ABannerFile_IsServedInsteadOfTheDrawnOne_UnlessItIsOverTheBound()
    {
        var small = Path.Combine(dataDir, "small.png");
        await File.WriteAllBytesAsync(small, PngCodec.Encode(Ludo.Platform.Graphics.Picture.Solid(30, 12, Ludo.Platform.Graphics.Rgba.White)));
        using (var answer = await GetBannerAsync(new() { ["Server:Notices:BannerFile"] = small }))
        {
            Assert.True(PngCodec.TryReadSize(await answer.Content.ReadAsByteArrayAsync(), out var w, out var h));
            Assert.Equal((30, 12), (w, h));
        }
        await server!.DisposeAsync();
        var big = Path.Combine(dataDir, "big.png");
        await File.WriteAllBytesAsync(big, new byte[NoticeSettings.MaxBannerFileBytes + 1]);
        using var refused = await GetBannerAsync(new() { ["Server:Notices:BannerFile"] = big });
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }

    [Fact]
    public async Task ADeployedServer_ServesNoBanner()
    {
        using var answer = await GetBannerAsync(new() { ["Server:Mode"] = "production", ["Server:Sms:Url"] = "http://127.0.0.1:9/sms", ["Server:Sms:ApiKey"] = "test-key" });
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }
}
