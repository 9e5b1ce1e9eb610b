namespace Ludo.Server.Match.Engine;

/// <summary>
/// A seat's final result. Seats tied on score and on every token's progress share <paramref name="Place"/> (1 is first);
/// the next seat's place counts them all. <paramref name="Steps"/> are its token steps, farthest first.
/// </summary>
public sealed record Standing(int Seat, int Place, int Score, IReadOnlyList<int> Steps, bool Removed);
