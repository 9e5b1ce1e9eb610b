namespace Ludo.Client.Net;

/// <summary>
/// One thing the receiving side hands to the main thread, in arrival order: a server event, one of the link's
/// own events ("open", "close"), or the start or end of an Engine.IO session (with the session's number).
/// </summary>
public readonly record struct InboxEntry(InboxEntryKind Kind, SocketIOEvent? Event, long Session = 0)
{
    public static InboxEntry ServerEvent(SocketIOEvent e) => new(InboxEntryKind.ServerEvent, e);

    public static InboxEntry LinkEvent(string name) => new(InboxEntryKind.LinkEvent, new SocketIOEvent(name));

    public static InboxEntry SessionUp(long session) => new(InboxEntryKind.SessionUp, null, session);

    public static InboxEntry SessionDown(long session) => new(InboxEntryKind.SessionDown, null, session);
}
