using Microsoft.Extensions.Configuration;

namespace Ludo.Client.Match;

/// <summary>"Match:DiceProof": the phone takes part in the server's committed dice and checks them, unless the setting says "off".</summary>
public static class DiceProofMode
{
    public static bool On(IConfiguration configuration) =>
        !string.Equals(configuration["Match:DiceProof"], "off", StringComparison.OrdinalIgnoreCase);
}
