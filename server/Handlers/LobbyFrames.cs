using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Events;
using Ludo.Server.Lobby;

namespace Ludo.Server.Handlers;

/// <summary>
/// The "GetDocuments" answer of a player with no seat, built and serialised once per change of the tables or of the
/// clock's second, and shared by every such poll until the next: a poll costs the stamp's check and the write.
/// </summary>
internal sealed class LobbyFrames(GameLobby lobby)
{
    private readonly Lock building = new();
    private Built? built;

    private sealed record Built(RowsStamp Stamp, FrameBatch Batch);

    /// <summary>The packets of the whole list, its closing "complete" event included, as a player with no seat sees it now.</summary>
    public FrameBatch Unseated()
    {
        var stamp = lobby.Stamp();
        if (Volatile.Read(ref built) is { } ready && ready.Stamp == stamp)
            return ready.Batch;
        // One poll builds while the others of the same change wait for it rather than building too.
        lock (building)
        {
            if (Volatile.Read(ref built) is { } late && late.Stamp == lobby.Stamp())
                return late.Batch;
            var rows = lobby.Rows(null, out var at);
            var packets = new List<byte[]>(rows.Count + 1);
            foreach (var row in rows)
                packets.Add(EventPacket.Encode(GameEvents.GetDocuments, PayloadJson.Write(row)));
            packets.Add(EventPacket.Encode(GameEvents.GetDocuments, PayloadJson.Write(new LobbyListEnd("complete", lobby.Tables.Count))));
            var batch = new FrameBatch(packets);
            Volatile.Write(ref built, new Built(at, batch));
            return batch;
        }
    }
}
