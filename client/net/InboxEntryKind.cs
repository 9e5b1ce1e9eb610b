namespace Ludo.Client.Net;

/// <summary>What an <see cref="InboxEntry"/> carries.</summary>
public enum InboxEntryKind
{
    ServerEvent,
    LinkEvent,
    SessionUp,
    SessionDown,
}
