namespace Ludo.Server.Match;

/// <summary>A person's seat in a journalled match; place and prize once the result is fixed.</summary>
public sealed record JournalPlayer(long AccountId, int Seat, int? Place, long? PrizePaise);
