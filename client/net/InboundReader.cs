using Ludo.Platform.Logging;
using Ludo.Platform.Timing;

namespace Ludo.Client.Net;

/// <summary>
/// The one way a handler reads its payload: whole, into its record, before it touches anything. A payload that is
/// no JSON object gives null, and the handler leaves the screen as it was; that is logged once per event name per
/// burst. A key given twice takes its last value (<see cref="InboundJson"/>), for every event alike.
/// </summary>
public sealed class InboundReader(Logger log, FrameClock clock)
{
    /// <summary>Also for the handler's own refusals of a readable payload, so that they too come once per burst.</summary>
    public BurstLog Bursts { get; } = new(log, clock);

    /// <summary>The record, lenient about kinds (numbers as text and text as numbers).</summary>
    public T? Read<T>(SocketIOEvent e) where T : class => Checked(e, InboundJson.Read<T>(e.data));

    /// <summary>The record only when each value is of its member's kind; otherwise null, logged as unreadable.</summary>
    public T? ReadExact<T>(SocketIOEvent e) where T : class => Checked(e, InboundJson.ReadExact<T>(e.data));

    /// <summary>The line written for a payload that cannot be read.</summary>
    public static string Unreadable(string eventName) => $"\"{eventName}\" is not a JSON object; ignored";

    private T? Checked<T>(SocketIOEvent e, T? record) where T : class
    {
        if (record is null)
            Bursts.Warn(e.name, Unreadable(e.name));
        return record;
    }
}
