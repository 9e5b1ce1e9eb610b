using Ludo.Server.Match;

namespace Ludo.Tests.Server.Match;

/// <summary>A dishonest server's die: committed like the real one, but roll <c>altered</c> (from 0) shows the next face instead.</summary>
public sealed class AlteredDice(int seats, int altered) : SeededDice(seats)
{
    protected override int Draw(int roll) => roll == altered ? base.Draw(roll) % 6 + 1 : base.Draw(roll);
}
