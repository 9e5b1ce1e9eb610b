/*
 * Connects HTTP endpoints to the payment and KYC sandboxes and keeps no state of its own between
 * requests. Each JSON endpoint reads its body through ReadAsync, hands the record or null to a
 * sandbox, and writes back the status and answer it gets. The session id that CreateOrderAsync
 * returns is what the checkout path later takes: GET only looks at the order, POST decides it, and
 * both finish in PageAsync.
 */
using System.Text.Json;
using Ludo.Protocol.Kyc;
using Ludo.Protocol.Payments;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ludo.Server.Sandbox;

/// <summary>The sandbox gateway's two addresses, the order service and the checkout page, and the KYC provider's three.</summary>
public static class SandboxRoutes
{
    // An order or KYC body is a few hundred bytes; anything much larger is not one.
    private const int MaxBodyBytes = 8 * 1024;

    public static void Map(IEndpointRouteBuilder app, PaymentSandbox sandbox, KycSandbox kyc)
    {
        app.MapPost(KycPaths.EnterAadhaar, async context =>
        {
            var (status, answer) = kyc.EnterAadhaar(await ReadAsync<AdharOTPRequest>(context), TokenOf(context), AddressOf(context));
            await AnswerAsync(context, status, answer);
        });
        app.MapPost(KycPaths.EnterOtp, async context =>
        {
            var (status, answer) = kyc.EnterOtp(await ReadAsync<AdharRequest>(context), TokenOf(context));
            await AnswerAsync(context, status, answer);
        });
        app.MapPost(KycPaths.VerifyUserIdDoc, async context =>
        {
            var (status, answer) = kyc.VerifyPan(await ReadAsync<PancardRequest>(context), TokenOf(context));
            await AnswerAsync(context, status, answer);
        });
        app.MapPost(PaymentPaths.CreateOrder, context => CreateOrderAsync(context, sandbox));
        app.MapGet("/" + PaymentPaths.Checkout, context =>
        {
            // A missing query value becomes an empty string, which matches no session, so the page
            // answers 404.
            var session = context.Request.Query[PaymentPaths.SessionQuery].ToString();
            var (outcome, order) = sandbox.Look(session);
            return PageAsync(context, outcome, order, session);
        });
        app.MapPost("/" + PaymentPaths.Checkout, async context =>
        {
            // ReadFormAsync throws on a content type that is not a form, so such a post gets the
            // 404 page instead.
            if (!context.Request.HasFormContentType)
            {
                await PageAsync(context, CheckoutOutcome.Unknown, null, null);
                return;
            }
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            var session = form[PaymentPaths.SessionQuery].ToString();
            // Only the exact text "pay" pays; a missing or different decision fails an order that
            // is still open.
            var (outcome, order) = sandbox.Decide(session, form["decision"].ToString() == "pay");
            await PageAsync(context, outcome, order, session);
        });
    }

    private static string? TokenOf(HttpContext context) => context.Request.Headers[KycPaths.TokenHeader].ToString();

    // Keyed as the game link's address is, so a caller's texts add up whichever way it asks for them.
    private static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    private static Task AnswerAsync<T>(HttpContext context, int status, T answer)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(answer);
    }

    // A body too large or not the record reads as null, which each caller answers as a bad request.
    private static async Task<T?> ReadAsync<T>(HttpContext context) where T : class
    {
        try
        {
            // The spare byte tells a full body from an oversized one: 8192 bytes pass, while
            // reaching 8193 proves the body too large without reading the rest.
            var buffer = new byte[MaxBodyBytes + 1];
            var length = 0;
            int read;
            // One read may return only part of the body, so reading goes on until it returns 0 or
            // the buffer is full.
            while (length < buffer.Length && (read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted)) > 0)
                length += read;
            // An empty body is not valid JSON, so it throws and ends as null too.
            return length > MaxBodyBytes ? null : JsonSerializer.Deserialize<T>(buffer.AsSpan(0, length));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static async Task CreateOrderAsync(HttpContext context, PaymentSandbox sandbox)
    {
        var request = await ReadAsync<CreateOrderRequest>(context);
        var (status, order, error) = sandbox.Create(request);
        context.Response.StatusCode = status;
        // Create returns either an order or an error, so exactly one of the two bodies is written.
        if (order is not null)
            await context.Response.WriteAsJsonAsync(new CreateOrderResponse { status = true, payment_session_id = order.SessionId, order_id = order.OrderId });
        else
            await context.Response.WriteAsJsonAsync(error);
    }

    private static Task PageAsync(HttpContext context, CheckoutOutcome outcome, SandboxOrder? order, string? session)
    {
        // A refused, failed or already paid order still answers 200; the page itself tells the
        // outcome.
        context.Response.StatusCode = outcome switch
        {
            CheckoutOutcome.Unknown => StatusCodes.Status404NotFound,
            CheckoutOutcome.Expired => StatusCodes.Status410Gone,
            _ => StatusCodes.Status200OK,
        };
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        // The page may use inline styles and post its form back to this origin; scripts and
        // outside resources stay blocked.
        context.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        return context.Response.WriteAsync(CheckoutPage.Render(outcome, order, string.IsNullOrEmpty(session) ? null : session));
    }
}
