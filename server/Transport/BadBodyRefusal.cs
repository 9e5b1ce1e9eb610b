using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Ludo.Server.Transport;

/// <summary>Middleware that answers a body over the limit or a form that does not parse with a plain 413 or 400.</summary>
/// <remarks>Either is the sender's fault, so never a 500.</remarks>
internal sealed class BadBodyRefusal(RequestDelegate next)
{
    private const string TooLarge = "the request body is too large";

    public async Task InvokeAsync(HttpContext context)
    {
        var (status, refusal) = (StatusCodes.Status413PayloadTooLarge, TooLarge);
        if (!(context.Request.ContentLength > context.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize))
        {
            try
            {
                await next(context);
                return;
            }
            catch (BadHttpRequestException e)
            {
                (status, refusal) = (e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge : "bad request");
            }
            catch (InvalidDataException)
            {
                (status, refusal) = (StatusCodes.Status400BadRequest, "the form is malformed or over its limits");
            }
            if (context.Response.HasStarted)
                return;
        }
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain";
        await context.Response.WriteAsync(refusal);
    }
}
