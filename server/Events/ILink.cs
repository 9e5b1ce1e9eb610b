namespace Ludo.Server.Events;

/// <summary>One client's link as the router and its handlers see it: who it is, what it can be sent, what it keeps.</summary>
/// <remarks>The socket behind it is the transport's business, so handlers never depend on how frames travel.</remarks>
public interface ILink
{
    /// <summary>The link's id, unique among the links open at a time.</summary>
    string Id { get; }

    /// <summary>The peer's address, for log lines.</summary>
    string Remote { get; }

    /// <summary>Whether events sent now can still reach the client.</summary>
    bool IsOpen { get; }

    /// <summary>Sends the event <paramref name="name"/> without data; false when the link is closing or was dropped.</summary>
    bool Emit(string name);

    /// <summary>Sends the event <paramref name="name"/> with <paramref name="json"/> (JSON text, inserted unchanged) as its argument.</summary>
    bool Emit(string name, string json);

    /// <summary>Sends the event <paramref name="name"/> with a payload record, written as the protocol writes it.</summary>
    bool Emit<T>(string name, T payload);

    /// <summary>Sends packets built once for many links, in their order and nothing between them; false when the link is closing or was dropped.</summary>
    bool Send(FrameBatch batch);

    /// <summary>Stores a per-link value of type <typeparamref name="T"/>, replacing any earlier one.</summary>
    void Set<T>(T value) where T : class;

    /// <summary>The per-link value of type <typeparamref name="T"/>, or null.</summary>
    T? Get<T>() where T : class;

    /// <summary>Forgets the per-link value of type <typeparamref name="T"/>; false when there was none.</summary>
    bool Remove<T>() where T : class;

    /// <summary>Closes the link cleanly once what is queued has been sent.</summary>
    void Close();
}
