namespace Ludo.Server.Amounts;

/// <summary>A session just opened: the ticket its spins name and the hash of the seed they are drawn from.</summary>
public sealed record RouletteTicket(string Ticket, string SeedHash);
