using System.Net;
using Ludo.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ludo.Server.Sandbox;

/// <summary>
/// The local server's stand-in for the web site's download: it has no package to give, so it says so, with the
/// version and release notes the game server announces, instead of leaving the update button on a missing page.
/// </summary>
public static class DownloadPage
{
    public static void Map(IEndpointRouteBuilder app, string version, string notes)
    {
        var page = $"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Ludo Cash {WebUtility.HtmlEncode(version)}</title></head>
            <body style="font-family: sans-serif; max-width: 36em; margin: 2em auto; padding: 0 1em">
            <h1>Ludo Cash {WebUtility.HtmlEncode(version)}</h1>
            <p>{WebUtility.HtmlEncode(notes)}</p>
            <p>This is the local game server: it has no app package to download. On a deployment the web site offers the
            package for this version here.</p>
            </body></html>
            """;
        app.MapGet(AppDownload.Path, context =>
        {
            context.Response.ContentType = "text/html; charset=utf-8";
            return context.Response.WriteAsync(page, context.RequestAborted);
        });
    }
}
