namespace Ludo.Protocol.Payloads;

/// <summary>"YOU": the seat of the player whose <c>email</c> (account key) it names, and the seats at the table.</summary>
public sealed record YouNotice(string email = "", int seat = 0, int player_count = 0);
