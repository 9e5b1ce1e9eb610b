/*
 * Builds the whole checkout page as one string from an outcome, an optional order and an optional
 * session id, keeping no state between calls. Render picks the heading and note, adds the order's
 * details or else the bare session id, and adds the pay and fail buttons only while an order is
 * open. The pieces gather in one body that is placed into a fixed HTML frame at the end. Escaping
 * happens piece by piece on the way in, because the frame inserts the body as it stands.
 */
using System.Globalization;
using System.Net;
using Ludo.Protocol.Payments;

namespace Ludo.Server.Sandbox;

/// <summary>The sandbox gateway's checkout page; every text it shows from a request or an order is HTML-escaped.</summary>
public static class CheckoutPage
{
    public static string Render(CheckoutOutcome outcome, SandboxOrder? order, string? sessionId)
    {
        // The last arm takes Unknown and also a value outside the enum, so a newly added outcome
        // shows as an unknown session until it gets its own arm.
        var (heading, note) = outcome switch
        {
            CheckoutOutcome.Open => ("Complete your payment", "Sandbox money: nothing real is charged."),
            CheckoutOutcome.Paid => ("Payment successful", "The amount is added to your deposit balance. You can go back to the game."),
            CheckoutOutcome.Failed => ("Payment failed", "Nothing was charged. You can go back to the game."),
            CheckoutOutcome.AlreadyPaid => ("This order is already paid", "It was added to your deposit balance once; nothing more is charged."),
            CheckoutOutcome.AlreadyFailed => ("This payment has failed", "Start a new deposit from the game."),
            CheckoutOutcome.Expired => ("This payment session has expired", "Start a new deposit from the game."),
            CheckoutOutcome.Refused => ("The payment could not be completed", "Nothing was charged. Please try again later."),
            _ => ("Unknown payment session", "No order has this payment session."),
        };
        // Null becomes empty text, so optional values can be passed straight in.
        Func<string?, string> e = text => WebUtility.HtmlEncode(text ?? "");
        var body = new System.Text.StringBuilder();
        body.Append($"<h1 id=\"heading\">{e(heading)}</h1><p id=\"note\">{e(note)}</p>");
        // The order wins when both are given; the session id is shown only when no order was found
        // for the page.
        if (order is not null)
        {
            // Dividing by the decimal 100m keeps the paise exact, and the format drops trailing
            // zeros: 12345 gives 123.45, 12350 gives 123.5 and 5000 gives 50. The invariant
            // culture keeps the point as separator whatever the machine's locale.
            var rupees = (order.Paise / 100m).ToString("0.##", CultureInfo.InvariantCulture);
            // The customer is masked before it is escaped, since masking escaped text could cut an
            // entity in half. A ten-character key shows six stars and its last four characters;
            // one of four or fewer shows only four stars. The rupee sign is already an entity, so
            // it stays outside the escaping.
            body.Append("<dl>")
                .Append($"<dt>Order</dt><dd id=\"order\">{e(order.OrderId)}</dd>")
                .Append($"<dt>Customer</dt><dd id=\"customer\">{e(Masked(order.Customer))}</dd>")
                .Append($"<dt>Amount</dt><dd id=\"amount\">&#8377;{e(rupees)}</dd>")
                .Append("</dl>");
        }
        else if (sessionId is not null)
            body.Append($"<p class=\"session\">Session: <code id=\"session\">{e(sessionId)}</code></p>");
        // Both conditions count: the form needs the order's session id, and a settled or expired
        // order must offer no buttons.
        if (outcome == CheckoutOutcome.Open && order is not null)
        {
            // Goes inside a double-quoted attribute below; HtmlEncode also turns quotes into
            // entities, so the value cannot end the attribute early.
            var session = e(order.SessionId);
            // A browser submits only the clicked button's name and value, so the post carries the
            // session with decision=pay or decision=fail.
            body.Append($"<form method=\"post\" action=\"{PaymentPaths.Checkout}\"><input type=\"hidden\" name=\"{PaymentPaths.SessionQuery}\" value=\"{session}\">")
                .Append("<p class=\"method\">Test UPI: <b>success@sandbox</b></p>")
                .Append("<button id=\"pay\" name=\"decision\" value=\"pay\">Pay</button>")
                .Append("<button id=\"fail\" name=\"decision\" value=\"fail\" class=\"fail\">Fail</button></form>");
        }
        // With two dollar signs, single braces are plain text, as the CSS needs, and only double
        // braces insert a value.
        return $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Sandbox checkout</title>
            <style>
            body{margin:0;font-family:"DejaVu Sans",sans-serif;background:#eef1f7;color:#1d2433}
            header{background:#4b3fd8;color:#fff;padding:14px 20px;font-weight:bold;letter-spacing:.5px}
            header span{float:right;font-weight:normal;font-size:13px;background:#ffc93c;color:#1d2433;border-radius:10px;padding:2px 8px}
            main{max-width:420px;margin:24px auto;background:#fff;border-radius:14px;box-shadow:0 4px 18px rgba(0,0,0,.12);padding:20px 24px}
            h1{font-size:21px;margin:4px 0 8px}p{color:#4a5368}dl{display:grid;grid-template-columns:auto 1fr;gap:8px 16px}
            dt{color:#6b7489}dd{margin:0;font-weight:bold;word-break:break-all}code{word-break:break-all}
            button{display:block;width:100%;margin-top:12px;padding:13px;border:0;border-radius:10px;font-size:17px;font-weight:bold;background:#2eb872;color:#fff;cursor:pointer}
            button.fail{background:#e84a5f}.method{background:#f3f0ff;border-radius:8px;padding:8px 12px}
            </style></head>
            <body><header>Sandbox Pay<span>TEST MODE</span></header><main>{{body}}</main></body></html>
            """;
    }

    // The page shows whose order it is without the whole number.
    private static string Masked(string key) =>
        key.Length <= 4 ? "****" : new string('*', key.Length - 4) + key[^4..];
}
