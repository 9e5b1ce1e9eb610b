using Ludo.Client.Shell;
using Ludo.Client.Roulette;

namespace Ludo.Client;

/// <summary>The scenes one app has built, the latest of each: the operator's view and the tests follow a scene change through it.</summary>
public sealed class AppScenes
{
    /// <summary>The main scene last built; a return from the roulette builds a new one.</summary>
    public ClientApp? Main { get; internal set; }

    /// <summary>The roulette scene last built; null until the player first enters it.</summary>
    public RouletteApp? Roulette { get; internal set; }
}
