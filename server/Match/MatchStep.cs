namespace Ludo.Server.Match;

/// <summary>
/// One step of a match as its journal keeps it, numbered from 0 in the order played; replaying the steps on the same
/// start and seed gives the same match.
/// </summary>
/// <param name="Kind">See <see cref="MatchSteps"/>.</param>
/// <param name="Seat">The seat acting, or −1.</param>
/// <param name="Token">The token moved (0-based), the seat's client seed index, or −1.</param>
/// <param name="At">The match's time of the step.</param>
/// <param name="Rolls">The values the step rolled, comma-joined in order ("" for none); a seed step's client seed.</param>
public sealed record MatchStep(int N, string Kind, int Seat, int Token, TimeSpan At, string Rolls);
