namespace Ludo.Server.Lobby;

/// <summary>The state a table list was read from: the tables' revision and the wall clock's whole second (Unix time).</summary>
/// <remarks>Two lists for players with no seat are the same whenever their stamps are.</remarks>
public readonly record struct RowsStamp(long Revision, long Second);
