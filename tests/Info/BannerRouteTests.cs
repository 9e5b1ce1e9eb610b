/*
 * Starts a loopback server with the settings a case needs, fetches its banner over HTTP and checks
 * the status or the decoded pixels. GetBannerAsync does the starting and fetching and leaves the
 * server in a field, from which DisposeAsync stops it. A case that fetches twice must therefore
 * stop the first server itself. The font test needs no server and checks the measurements that the
 * pixel test's coordinates rest on.
 */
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
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own directory and log.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("ludo-banner-").FullName;
    private readonly MemoryLogSink log = new();
    private StandInServer? server;

    private async Task<HttpResponseMessage> GetBannerAsync(Dictionary<string, string?> settings)
    {
        server = await LoopbackServer.StartAsync(Path.Combine(dataDir, "server"), log, settings: settings);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // GetAsync reads the whole body before it returns by default, so the answer can still be
        // read after the client is disposed here.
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
        // Pixels are stored row by row, four bytes each in the order red, green, blue, alpha. In a
        // picture 720 wide, (150, 150) is pixel 108,150 and starts at byte 432,600.
        Assert.Equal([0xE8, 0x4A, 0x5F, 0xFF], picture.Rgba[i..(i + 4)]);
    }

    // Worked by hand: "PLAY LUDO WITH FRIENDS" is 22 glyphs of 5 cells and a cell between, 131 cells of 5 pixels, 655
    // pixels centred in 720 from x = 32, its top at y = 42; "WIN REAL CASH PRIZES", 119 cells, 595 pixels, from x = 62, y = 223.
    [Theory]
    [InlineData(32, 42, 0xFF, 0xFF, 0xFF, new[] { "#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    " })]
    [InlineData(62 + 6 * 5, 223, 0xFF, 0xC9, 0x3C, new[] { " ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### " })]
    public async Task TheDrawnBanner_HasItsWordsInThePicture(int left, int top, int r, int g, int b, string[] glyph)
    {
        using var answer = await GetBannerAsync([]);
        Assert.True(PngCodec.TryDecode(await answer.Content.ReadAsByteArrayAsync(), Ludo.Client.Info.BannerDownload.MaxPixels, out var picture));
        for (var row = 0; row < 7; row++)
        {
            for (var column = 0; column < 5; column++)
            {
                // The middle of each 5-pixel cell: the ink's colour where the glyph has ink, anything else where it has none.
                var (x, y) = (left + column * 5 + 2, top + row * 5 + 2);
                // For the first case, row 0 and column 1 sample (39, 44), which is pixel 31,719
                // and byte 126,876. Sampling inside the cell keeps the check off its edges.
                var i = (y * BannerPicture.Width + x) * 4;
                var pixel = (picture!.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2]);
                if (glyph[row][column] == '#')
                    Assert.Equal(((byte)r, (byte)g, (byte)b), pixel);
                else
                    Assert.NotEqual(((byte)r, (byte)g, (byte)b), pixel);
            }
        }
    }

    // Words the font cannot write would leave gaps in the picture; both lines fit between the bands and the tiles.
    [Fact]
    public void TheBannersWords_AreAllInItsFont_AndFitTheirPlaces()
    {
        Assert.True(BannerFont.CanWrite(BannerPicture.Title));
        Assert.True(BannerFont.CanWrite(BannerPicture.Subtitle));
        // A character the font lacks must be refused, or the two checks above would pass for a
        // CanWrite that accepts everything.
        Assert.False(BannerFont.CanWrite("₹"));
        Assert.Equal((655, 595), (BannerFont.WidthOf(BannerPicture.Title, 5), BannerFont.WidthOf(BannerPicture.Subtitle, 5)));
        // The spare width is odd in both lines and the half pixel is dropped: (720 - 655) / 2
        // gives 32 and (720 - 595) / 2 gives 62.
        Assert.Equal((32, 62), (BannerPicture.LeftOf(BannerPicture.Title), BannerPicture.LeftOf(BannerPicture.Subtitle)));
    }

    [Fact]
    public async Task ABannerFile_IsServedInsteadOfTheDrawnOne_UnlessItIsOverTheBound()
    {
        var small = Path.Combine(dataDir, "small.png");
        await File.WriteAllBytesAsync(small, PngCodec.Encode(Ludo.Platform.Graphics.Picture.Solid(30, 12, Ludo.Platform.Graphics.Rgba.White)));
        using (var answer = await GetBannerAsync(new() { ["Server:Notices:BannerFile"] = small }))
        {
            Assert.True(PngCodec.TryReadSize(await answer.Content.ReadAsByteArrayAsync(), out var w, out var h));
            // A size of 30 by 12 can't be the drawn banner's, so it shows that the file itself was
            // served.
            Assert.Equal((30, 12), (w, h));
        }
        // The next GetBannerAsync overwrites the field and starts on the same data directory, so
        // the first server has to be stopped here; DisposeAsync reaches only the last one.
        await server!.DisposeAsync();
        var big = Path.Combine(dataDir, "big.png");
        // One byte past the bound is the smallest size over it. The expected answer is 404, so the
        // drawn banner must not step in for a refused file.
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
        // The field is null when the test started no server or the start failed. The server stops
        // before its data directory is deleted, so it is not still using files there.
        if (server is not null)
            await server.DisposeAsync();
        Directory.Delete(dataDir, recursive: true);
    }
}
