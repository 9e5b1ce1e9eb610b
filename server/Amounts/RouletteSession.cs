namespace Ludo.Server.Amounts;

/// <summary>An open roulette session: the stake in escrow, the wins reported so far, and where the stake was paid from.</summary>
public sealed record RouletteSession(string Key, long AccountId, long StakePaise, long WinsPaise, int WinCount, DateTimeOffset OpenedAt, string RemoteAddress);
