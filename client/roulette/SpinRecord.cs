using Ludo.Protocol.Payloads;

namespace Ludo.Client.Roulette;

/// <summary>One spin of the session as the phone saw it: its index, the bets sent and the server's answer.</summary>
public sealed record SpinRecord(int Spin, IReadOnlyList<RouletteBet> Bets, int Number, int Value, int Win);
