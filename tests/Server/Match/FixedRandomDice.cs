using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match;

/// <summary>A fair die from a fixed random source, so a failing random match can be replayed exactly.</summary>
public sealed class FixedRandomDice(Random random) : IDiceSource
{
    public int Roll(int faces) => random.Next(1, faces + 1);
}
