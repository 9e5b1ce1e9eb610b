using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Ludo.Protocol.Payments;

namespace Ludo.Tests.Server;

/// <summary>Request bodies and forms over the server's bounds, or not forms at all: a plain refusal, never a 500, and the server serves on.</summary>
public sealed class RequestLimitTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    public static TheoryData<string, int> Cases => new()
    {
        // Over the default 64 KiB body bound, with its length announced and without.
        { "form over the body bound", 413 },
        { "chunked form over the body bound", 413 },
        { "order over the body bound", 413 },
        // The form reader's own bound on a key is 2048 characters.
        { "form key over 2 KB", 400 },
        { "multipart without a boundary", 400 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ABadBody_IsRefusedPlainly_AndTheServerServesOn(string kind, int status)
    {
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{fixture.Port}/"), Timeout = Wait.Patience };

        using var answer = await http.PostAsync(kind.StartsWith("order", StringComparison.Ordinal) ? PaymentPaths.CreateOrder.TrimStart('/') : PaymentPaths.Checkout, Body(kind));

        Assert.Equal(status, (int)answer.StatusCode);
        Assert.Equal("text/plain", answer.Content.Headers.ContentType?.MediaType);
        Assert.Contains(status == 413 ? "too large" : "malformed", await answer.Content.ReadAsStringAsync());
        using var check = await http.GetAsync("check");
        Assert.Equal(HttpStatusCode.NoContent, check.StatusCode);
        await using var link = await EioClient.ConnectOpenAsync(fixture.Port);
        await link.AssertAnswersPingAsync();
    }

    private static HttpContent Body(string kind)
    {
        var large = new string('A', 200 * 1024);
        switch (kind)
        {
            case "form over the body bound":
                return new StringContent($"paymentSessionId=session_x&decision=pay&note={large}", Encoding.ASCII, "application/x-www-form-urlencoded");
            case "chunked form over the body bound":
                var chunked = new StreamContent(new UnsizedStream(Encoding.ASCII.GetBytes($"paymentSessionId=session_x&note={large}")));
                chunked.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                return chunked;
            case "order over the body bound":
                return new StringContent($"{{\"order_id\":\"o1\",\"note\":\"{large}\"}}", Encoding.UTF8, "application/json");
            case "form key over 2 KB":
                return new StringContent($"{new string('k', 2100)}=1&decision=pay", Encoding.ASCII, "application/x-www-form-urlencoded");
            case "multipart without a boundary":
                var multipart = new ByteArrayContent(Encoding.ASCII.GetBytes("--x\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n1\r\n--x--\r\n"));
                multipart.Headers.ContentType = new MediaTypeHeaderValue("multipart/form-data");
                return multipart;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    // A body whose length is not known up front, so the client sends it chunked and only reading finds it too large.
    private sealed class UnsizedStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}
