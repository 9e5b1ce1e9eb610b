using Ludo.Platform.Logging;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;
using Ludo.Server.Hosting;
using Ludo.Server.Transport;

namespace Ludo.Server.Match;

/// <summary>
/// The stand-in until the match engine exists: it logs each start, gives every fee back and frees the players,
/// so no money waits in the pot of a match nobody plays.
/// </summary>
public sealed class LoggingMatchHost(GameServices services) : IMatchHost
{
    private readonly Logger log = services.Log.For("match");

    public void StartMatch(MatchStart start)
    {
        log.Info($"{start.MatchKey}: no match engine; {start.Players.Count} players and {start.BotSeats} bots would play {start.Name}");
        foreach (var player in start.Players)
        {
            if (start.EntryPaise > 0)
                services.Cashier.RefundEntry(start.PotKey, start.MatchKey, player.AccountId, start.EntryPaise, start.Name);
        }
        services.Lobby.EndMatch(start.MatchKey);
    }

    public void PlayerSeated(RoomSeat seat) =>
        log.Info($"friend room {seat.RoomId}: account {seat.Player.AccountId} seated, {seat.Seated.Count} of {seat.Seats}");

    public void OnRoomsRequest(ClientConnection connection, long accountId, TestObject request) =>
        log.Info($"link {connection.Id}: table \"Rooms\" of account {accountId} has no match engine to go to");

    public SocketActiveReply? ActiveMatchOf(long accountId) => null;
}
