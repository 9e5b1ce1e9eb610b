using Microsoft.Extensions.Configuration;

namespace Ludo.Client.Roulette;

/// <summary>"Roulette:Spins": the server draws every spin unless the setting says "client", for a game server without "RouletteSpin".</summary>
public static class SpinMode
{
    public static bool DrawnByServer(IConfiguration configuration) =>
        !string.Equals(configuration["Roulette:Spins"], "client", StringComparison.OrdinalIgnoreCase);
}
