/*
 * Checks how the client handles the server's version, banner, offer and maintenance events, with
 * the socket scripted and the banner download answered by StubBannerHandler. Harness puts the stub
 * in place before connecting, Updates raises one event and steps a frame, and UntilBannerSettled
 * steps on until the download has ended. Tests that expect no download step half a second instead
 * and then look at the request count. The helpers at the end build answers that the download must
 * refuse.
 */
using System.Diagnostics;
using System.Net;
using Ludo.Client.Info;
using Ludo.Client.Shell;
using Ludo.Platform.Graphics;
using Ludo.Platform.Images;
using Ludo.Protocol;
using Ludo.Server.Notifications;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Info;

[Collection(SessionCollection.Name)]
public sealed class UpdatesTests
{
    /// <summary>
    /// Width and height differ on purpose, so a picture with the two swapped would be noticed.
    /// </summary>
    private static readonly byte[] SmallPng = PngCodec.Encode(Picture.Solid(24, 10, Rgba.White));

    private static ShellHarness Harness(StubBannerHandler banner, string appVersion = "1.0.10", Action<Ludo.Platform.Settings.StoredSettings>? stored = null)
    {
        var h = new ShellHarness(stored, configuration: new Dictionary<string, string?>
        {
            ["App:Version"] = appVersion,
            ["Payments:WebSiteBaseUrl"] = "https://play.example.in/",
        });
        // The loader is replaced before the client connects, so no event can reach the one it
        // would otherwise use. Its limit of 5 seconds is shorter than the 10 that
        // UntilBannerSettled allows.
        h.App.Info.BannerLoader = new BannerDownload(banner, TimeSpan.FromSeconds(5));
        return h.Connected();
    }

    private static void Updates(ShellHarness h, string version, string banner = "http://cdn.example.in/banner.png", string purchase = "Add ₹100 today")
    {
        // Three dollar signs make three braces an insertion, which leaves the JSON's own closing
        // braces as plain text. The values go in unescaped, so they must hold no quotes.
        h.Socket.Raise(GameEvents.AppUpdates, $$$"""{"result": {"id": 1, "version": "{{{version}}}", "banner": "{{{banner}}}", "purchase_message": "{{{purchase}}}"}}""");
        h.Step();
    }

    /// <summary>Steps frames in real time until the banner routine has finished, one way or the other.</summary>
    private static void UntilBannerSettled(ShellHarness h)
    {
        var watch = Stopwatch.StartNew();
        // Ends on either the visible panel or the log line of a failed load. Both outlast the
        // moment, so calling this again after a settled banner returns at once.
        while (!h.Ui.Updates.bannerPanel.ActiveSelf && !h.Log.Entries.Any(e => e.Message.Contains("banner did not load")))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the banner download never ended");
            // The download runs in real time, not in frame time, so the loop has to let the clock
            // move on.
            Thread.Sleep(5);
            h.Step();
        }
    }

    /// <summary>
    /// The comparison is of plain text, not of version order: an older version, a trailing space or
    /// a capital V counts as different. Only an empty server version means there is nothing to
    /// compare, and so no update.
    /// </summary>
    [Theory]
    [InlineData("1.0.10", "1.0.10", false)]
    [InlineData("", "1.0.10", false)]
    [InlineData("1.0.1", "1.0.10", true)]
    [InlineData("1.0.11", "1.0.10", true)]
    [InlineData("0.9", "1.0.10", true)]
    [InlineData("1.0.10 ", "1.0.10", true)]
    [InlineData("V1.0.10", "v1.0.10", true)]
    public void VersionCheck_AnyDifferenceInTheText_ShowsTheUpdatePanel_AndNoBanner(string server, string app, bool update)
    {
        var banner = StubBannerHandler.Png(SmallPng);
        var h = Harness(banner, app);
        Updates(h, server);
        Assert.Equal(update, h.Ui.Updates.appUpdatePanel.ActiveSelf);
        Assert.Equal("Add ₹100 today", h.Ui.Updates.purchaseMessageT.Content);
        // The flag is set on the first event whether or not a banner follows, which is what rules
        // out a later fetch.
        Assert.True(h.App.Info.bannerDisplayed);
        if (update)
        {
            h.StepSeconds(0.5);
            Assert.Equal(0, banner.Requests);
            // An empty version would allow a banner, but the first event has already used up the
            // only chance, so the count stays at 0.
            Updates(h, "");
            Assert.Equal(0, banner.Requests);
        }
        else
        {
            UntilBannerSettled(h);
            Assert.True(h.Ui.Updates.bannerPanel.ActiveSelf);
        }
    }

    [Fact]
    public void Banner_IsFetchedOnTheFirstUpToDateEventOnly_AndShownCentred()
    {
        var banner = StubBannerHandler.Png(SmallPng);
        var h = Harness(banner);
        Updates(h, "1.0.10");
        UntilBannerSettled(h);
        var sprite = h.Ui.Updates.bannerImage.Sprite!;
        Assert.Equal((24, 10, 0.5f, 0.5f), (sprite.Picture.Width, sprite.Picture.Height, sprite.Pivot.X, sprite.Pivot.Y));
        h.Ui.Updates.bannerCloseBtn.Click();

        // The second event fetches nothing, yet its offer text still replaces the first.
        Updates(h, "1.0.10", purchase: "Second message");
        h.StepSeconds(0.5);
        Assert.Equal(1, banner.Requests);
        Assert.False(h.Ui.Updates.bannerPanel.ActiveSelf);
        Assert.Equal("Second message", h.Ui.Updates.purchaseMessageT.Content);
        // A later event can still offer an update.
        Updates(h, "2.0.0");
        Assert.True(h.Ui.Updates.appUpdatePanel.ActiveSelf);
    }

    /// <summary>
    /// The second start is given either the address already seen, which fetches nothing, or a new
    /// one, which is fetched once.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example.in/banner.png", 0)]
    [InlineData("http://cdn.example.in/diwali.png", 1)]
    public void ABannerShownOnce_IsNotShownAgainAtTheNextStart_ButANewOneIs(string next, int fetched)
    {
        var first = StubBannerHandler.Png(SmallPng);
        var h = Harness(first);
        Updates(h, "1.0.10");
        UntilBannerSettled(h);
        Assert.True(h.Ui.Updates.bannerPanel.ActiveSelf);

        // The next start of the app: the same stored settings, a new scene.
        var second = StubBannerHandler.Png(SmallPng);
        var again = Harness(second, stored: s =>
        {
            // Only the record of the banner seen is carried over, which shows that this key alone
            // prevents the repeat.
            foreach (var key in new[] { StoredKeys.BannerSeen })
                s.SetString(key, h.Settings.GetString(key));
        });
        Updates(again, "1.0.10", banner: next);
        if (fetched == 1)
            UntilBannerSettled(again);
        else
            again.StepSeconds(0.5);
        Assert.Equal(fetched, second.Requests);
        Assert.Equal(fetched == 1, again.Ui.Updates.bannerPanel.ActiveSelf);
    }

    [Fact]
    public void TheOfferLine_LiesBelowTheGameModes_NotOverAButton()
    {
        var h = Harness(StubBannerHandler.Png(SmallPng));
        var offer = h.Ui.Updates.purchaseMessageT;
        foreach (var mode in new Ludo.Platform.Scene.Node[] { h.Ui.Menu.onlinePlayBtn, h.Ui.Menu.playWithFriendsBtn, h.Ui.Menu.roulettePlayBtn })
        {
            // Two nodes are apart when the distance between their positions is at least half their
            // heights added together: heights of 40 and 100 need 70.
            var apart = MathF.Abs(offer.WorldPosition.Y - mode.WorldPosition.Y) >= (offer.Size.Y + mode.Size.Y) / 2;
            Assert.True(apart, $"the offer line overlaps {mode.Name}");
        }
    }

    /// <summary>
    /// The cases hold functions rather than responses, so an answer is built only when it is asked
    /// for. The oversized files begin with a good picture, so their length is the reason to refuse
    /// them, not their content.
    /// </summary>
    public static TheoryData<string, Func<HttpResponseMessage>> FailingBanners => new()
    {
        { "an error status", () => new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new ByteArrayContent(SmallPng) } },
        { "not a picture", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>sale</html>") } },
        { "a file over the bound", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Padded(SmallPng, BannerDownload.MaxBytes + 1)) } },
        { "a body longer than it claims", () => LongerThanClaimed(Padded(SmallPng, BannerDownload.MaxBytes + 1), SmallPng.Length) },
        { "a picture over the pixel bound", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(GiantHeader()) } },
        { "a cut-off picture", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(SmallPng[..(SmallPng.Length / 2)]) } },
    };

    [Theory]
    [MemberData(nameof(FailingBanners))]
    public void ABannerThatDoesNotLoad_IsNotShown_NorAskedForAgain(string what, Func<HttpResponseMessage> answer)
    {
        var banner = new StubBannerHandler(answer);
        var h = Harness(banner);
        Updates(h, "1.0.10");
        UntilBannerSettled(h);
        Assert.False(h.Ui.Updates.bannerPanel.ActiveSelf, what);
        Assert.True(h.App.Info.bannerDisplayed);
        // A second event that would normally allow a banner shows that a failed load is not tried
        // again: the count stays at 1.
        Updates(h, "1.0.10");
        h.StepSeconds(0.5);
        Assert.Equal(1, banner.Requests);
    }

    /// <summary>
    /// One address has the wrong scheme and the other has no scheme or leading slash. Both end in
    /// the same log line as a failed download, which is what lets UntilBannerSettled return, but no
    /// request is made.
    /// </summary>
    [Theory]
    [InlineData("ftp://cdn.example.in/banner.png")]
    [InlineData("banner.png")]
    public void ABannerAddressThatIsNotHttp_IsNeverRequested(string address)
    {
        var banner = StubBannerHandler.Png(SmallPng);
        var h = Harness(banner);
        Updates(h, "1.0.10", banner: address);
        UntilBannerSettled(h);
        Assert.Equal(0, banner.Requests);
        Assert.False(h.Ui.Updates.bannerPanel.ActiveSelf);
    }

    [Fact]
    public void ABarePath_IsAskedOfTheGameServersOwnHost()
    {
        var banner = StubBannerHandler.Png(BannerPicture.Png);
        var h = Harness(banner);
        // The settings are changed after connecting and before the event, so the address is put
        // together when the banner is wanted. SSL gives https, the port is kept, and the path
        // "/ludo" is dropped from the host.
        h.App.Socket.settings = new Ludo.Client.Net.SocketIOSettings { url = "game.example.in/ludo", port = 4100, sslEnabled = true };
        Updates(h, "1.0.10", banner: "/notices/banner.png");
        UntilBannerSettled(h);
        Assert.Equal("https://game.example.in:4100/notices/banner.png", Assert.Single(banner.Asked).ToString());
        Assert.Equal((BannerPicture.Width, BannerPicture.Height), (h.Ui.Updates.bannerImage.Sprite!.Picture.Width, h.Ui.Updates.bannerImage.Sprite.Picture.Height));
    }

    /// <summary>
    /// Only the JSON number 1 shows the panel. The text "1", a missing key, an empty object and an
    /// unreadable payload leave it hidden.
    /// </summary>
    [Theory]
    [InlineData("""{"result": {"message": "Back at 6 pm", "enabled": 1}}""", true)]
    [InlineData("""{"result": {"message": "Back at 6 pm", "enabled": 0}}""", false)]
    [InlineData("""{"result": {"message": "Back at 6 pm"}}""", false)]
    [InlineData("""{"result": {"message": "Back at 6 pm", "enabled": "1"}}""", false)]
    [InlineData("""{}""", false)]
    [InlineData("not json", false)]
    public void Maintenance_ShowsOnlyForEnabledOne_AndIsNeverHiddenByTheClient(string data, bool shown)
    {
        var h = Harness(StubBannerHandler.Png(SmallPng));
        h.Socket.Raise(GameEvents.Maintainence, data);
        h.Step();
        Assert.Equal(shown, h.Ui.Updates.appMaintenecePanel.ActiveSelf);
        if (!shown)
            return;
        Assert.Equal("Back at 6 pm", h.Ui.Updates.appMainteneceText.Content);
        // Switching maintenance off is sent to a client already showing it: the panel stays, and
        // the empty message does not replace the text.
        h.Socket.Raise(GameEvents.Maintainence, """{"result": {"message": "", "enabled": 0}}""");
        h.Step();
        Assert.True(h.Ui.Updates.appMaintenecePanel.ActiveSelf);
        Assert.Equal("Back at 6 pm", h.Ui.Updates.appMainteneceText.Content);
    }

    [Fact]
    public void UpdateButton_OpensTheAppPackageOnTheWebSite()
    {
        var h = Harness(StubBannerHandler.Png(SmallPng));
        // Any version other than the client's own would do here; it only has to bring up the
        // update panel.
        Updates(h, "9.9");
        h.Ui.Updates.updateBtn.Click();
        var platform = (Ludo.Platform.Hosting.HeadlessPlatformServices)h.Context.Platform;
        // The base address ends in a slash, and the result must hold just one before the file
        // name.
        Assert.Equal(["https://play.example.in/m_zenvaro.apk"], platform.OpenedUrls);
        // The log line carries the client's own version, not the 9.9 that the server offered.
        Assert.Contains(h.Log.Entries, e => e.Message == "AppUpdate: 1.0.10");
    }

    private static HttpResponseMessage LongerThanClaimed(byte[] body, int claimed)
    {
        // The stream cannot seek, so the content cannot work out its length, and the header set
        // below stays the only claim. The reader therefore has to count the bytes itself to notice
        // the excess.
        var content = new StreamContent(new UnsizedStream(body));
        content.Headers.ContentLength = claimed;
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
    }

    /// <summary>
    /// Leaves zero bytes after the picture. The length must be at least that of the picture, or the
    /// copy throws.
    /// </summary>
    private static byte[] Padded(byte[] png, int length)
    {
        var bytes = new byte[length];
        png.CopyTo(bytes, 0);
        return bytes;
    }

    // A valid PNG header declaring 5000 × 5000 pixels; the rest never gets read.
    private static byte[] GiantHeader()
    {
        // In a PNG the width stands at byte 16 and the height at byte 20, after the 8-byte
        // signature and the chunk's length and type, both big-endian. 5000 × 5000 makes 25 million
        // pixels from a file of a few dozen bytes, so the byte bound cannot be what stops it.
        var bytes = (byte[])PngCodec.Encode(Picture.Solid(1, 1, Rgba.White)).Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), 5000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), 5000);
        return bytes;
    }
}
