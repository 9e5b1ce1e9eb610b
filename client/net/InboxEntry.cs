namespace Ludo.Client.Net;

/// <summary>
/// One thing the receiving side hands to the main thread, in arrival order: a server event, one of the link's
/// own events ("open", "close"), or the start or end of an Engine.IO session.
/// </summary>
public readonly record struct InboxEntry(InboxEntryKind Kind, SocketIOEvent? Event)
{
    public static InboxEntry ServerEvent(SocketIOEvent e) => new(InboxEntryKind.ServerEvent, e);

    public static InboxEntry LinkEvent(string name) => new(InboxEntryKind.LinkEvent, new SocketIOEvent(name));

    public static InboxEntry SessionUp { get; } = new(InboxEntryKind.SessionUp, null);

    public static InboxEntry SessionDown { get; } = new(InboxEntryKind.SessionDown, null);
}
