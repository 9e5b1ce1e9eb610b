using System.Net;
using System.Text;

namespace Ludo.Server.Sms;

/// <summary>
/// The stand-in's SMS gateway: texts stay in memory for the loopback page at /dev/sms and, in local mode,
/// are printed on the console, so that a player on this machine can read the code. Nothing leaves the machine.
/// </summary>
public sealed class LocalSmsOutbox : ISmsGateway
{
    private const int Kept = 50;

    private readonly TimeProvider clock;
    private readonly TextWriter? console;
    private readonly Lock gate = new();
    private readonly LinkedList<SmsMessage> messages = new();

    /// <param name="console">Where texts are echoed; null for none.</param>
    public LocalSmsOutbox(TimeProvider clock, TextWriter? console)
    {
        this.clock = clock;
        this.console = console;
    }

    /// <summary>Raised on the sender's thread after each text is kept, for a window on this machine to show it.</summary>
    public event Action<SmsMessage>? Sent;

    public void Send(string number, string message)
    {
        var sms = new SmsMessage(clock.GetUtcNow(), number, message);
        lock (gate)
        {
            messages.AddFirst(sms);
            while (messages.Count > Kept)
                messages.RemoveLast();
        }
        Sent?.Invoke(sms);
        try
        {
            console?.WriteLine($"[SMS to {number}] {message}");
        }
        catch (IOException)
        {
            // A closed console must not fail a sign-in.
        }
    }

    /// <summary>The kept texts, newest first.</summary>
    public IReadOnlyList<SmsMessage> Messages
    {
        get
        {
            lock (gate)
                return [.. messages];
        }
    }

    /// <summary>The outbox as an HTML page, newest first.</summary>
    public string RenderPage(TimeSpan offset)
    {
        var page = new StringBuilder();
        page.Append("<!doctype html><html><head><meta charset=\"utf-8\"><meta http-equiv=\"refresh\" content=\"3\">")
            .Append("<title>SMS outbox</title><style>body{font-family:sans-serif;margin:2em}td,th{padding:.3em 1em;text-align:left}</style>")
            .Append("</head><body><h1>SMS outbox</h1><p>Texts the local game server would have sent. This page refreshes itself.</p>");
        var list = Messages;
        if (list.Count == 0)
            page.Append("<p>No texts yet.</p>");
        else
        {
            page.Append("<table><tr><th>Time</th><th>To</th><th>Text</th></tr>");
            foreach (var m in list)
            {
                page.Append("<tr><td>").Append(WebUtility.HtmlEncode(m.At.ToOffset(offset).ToString("yyyy-MM-dd HH:mm:ss")))
                    .Append("</td><td>").Append(WebUtility.HtmlEncode(m.Number))
                    .Append("</td><td>").Append(WebUtility.HtmlEncode(m.Text)).Append("</td></tr>");
            }
            page.Append("</table>");
        }
        return page.Append("</body></html>").ToString();
    }
}
