namespace Ludo.Server.Amounts;

/// <summary>
/// An open roulette session: the stake in escrow, the wins recorded so far, where the stake was paid from, and the
/// draw: its ticket, the server seed, the chips the server counts, the next spin's index and the client's seed.
/// </summary>
public sealed record RouletteSession(string Key, long AccountId, long StakePaise, long WinsPaise, int WinCount, DateTimeOffset OpenedAt, string RemoteAddress,
    string Ticket, string Seed, long Chips, int NextSpin, string ClientSeed);
