/*
 * Queues match starts and seated players in the order the lobby reports them, for tests to inspect
 * afterwards; room requests are ignored, and every account is reported as having no active match.
 */
using System.Collections.Concurrent;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Events;
using Ludo.Server.Match;

namespace Ludo.Tests.Server.Fakes;

/// <summary>A match host that only remembers what the lobby handed it.</summary>
internal sealed class RecordingMatchHost : IMatchHost
{
    public ConcurrentQueue<MatchStart> Started { get; } = new();

    public ConcurrentQueue<RoomSeat> Seated { get; } = new();

    public void StartMatch(MatchStart start) => Started.Enqueue(start);

    public void PlayerSeated(RoomSeat seat) => Seated.Enqueue(seat);

    public void RoomRequested(ILink connection, long accountId)
    {
    }

    public ActiveMatch? ActiveMatchOf(long accountId) => null;
}
