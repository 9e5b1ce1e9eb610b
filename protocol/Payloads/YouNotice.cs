namespace Ludo.Protocol.Payloads;

/// <summary>"YOU": the seat of the player whose <c>email</c> (account key) it names, and the seats at the table.</summary>
public sealed record YouNotice(string email, int seat, int player_count);
