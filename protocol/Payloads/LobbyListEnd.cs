namespace Ludo.Protocol.Payloads;

/// <summary>The closing "GetDocuments" event: status "complete" and the number of tables.</summary>
public sealed record LobbyListEnd(string status, int tCount);
