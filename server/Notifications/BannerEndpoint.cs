/*
 * Answers GET on the banner path with a PNG. Map registers the route in either mode, and each
 * request then chooses between a 404 and bytes held whole in memory, which come from the
 * configured file, read again every time, or from the picture BannerPicture draws.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ludo.Server.Notifications;

/// <summary>"/notices/banner.png": the promotional banner picture of a local server, the configured file or the built-in one.</summary>
/// <remarks>Local mode only: a deployed server's banner lives on a web site of its own.</remarks>
internal static class BannerEndpoint
{
    public const string Path = "/notices/banner.png";

    public static void Map(IEndpointRouteBuilder app, bool local, NoticeSettings notices) =>
        app.MapGet(Path, context => ServeAsync(context, local, notices));

    private static async Task ServeAsync(HttpContext context, bool local, NoticeSettings notices)
    {
        if (!local)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // A set file name that yields null ends in a 404; it does not fall back to the drawn
        // picture.
        var bytes = notices.BannerFile is { Length: > 0 } file ? ReadFile(file) : BannerPicture.Png;
        if (bytes is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "image/png";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    private static byte[]? ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // The length is checked before the read: a file of exactly 2 << 20 = 2,097,152 bytes
            // is served, one byte more gives null.
            return info.Exists && info.Length <= NoticeSettings.MaxBannerFileBytes ? File.ReadAllBytes(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
