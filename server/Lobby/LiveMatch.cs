namespace Ludo.Server.Lobby;

/// <summary>A match handed to the match host that has not ended; <see cref="Slot"/> is -1 for a friend room.</summary>
internal sealed record LiveMatch(string MatchKey, int Slot, IReadOnlyList<long> Players);
