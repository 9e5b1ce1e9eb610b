/*
 * Starts a local server with an announced version and notes, fetches AppDownload.Path over HTTP,
 * and checks that the answer is an HTML page built from those settings.
 */
using System.Net;
using Ludo.Platform.Logging;
using Ludo.Protocol;

namespace Ludo.Tests.Server;

/// <summary>The update button's address on the local server: a page saying what there is, not a missing one.</summary>
public sealed class DownloadPageTests
{
    [Fact]
    public async Task LocalServer_AnswersTheDownloadAddress_WithTheAnnouncedVersionAndNotes_Escaped()
    {
        // The notes hold both a tag and an ampersand, so the page must turn <b>& into
        // &lt;b&gt;&amp; and show them as plain text.
        await using var server = await TestServers.StartAsync(new MemoryLogSink(), ("Notices:AppVersion", "2.0.1"), ("Notices:Updates", "Faster tables <b>& fixes</b>"));
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}"), Timeout = TimeSpan.FromSeconds(10) };

        var answer = await http.GetAsync(AppDownload.Path);
        var page = await answer.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        Assert.Contains("Ludo Cash 2.0.1", page);
        Assert.Contains("Faster tables &lt;b&gt;&amp; fixes&lt;/b&gt;", page);
        // The page must say that there is no package to fetch, so that a player is not left
        // waiting for a download.
        Assert.Contains("no app package", page);
    }
}
