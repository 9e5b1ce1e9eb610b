using Ludo.Platform.Scene;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    // The four seats' routes into the board's cells, built at start-up.
    public List<Node> playerRoutePos1 = [];
    public List<Node> playerRoutePos2 = [];
    public List<Node> playerRoutePos3 = [];
    public List<Node> playerRoutePos4 = [];

    /// <summary>Builds the route lists from the board's cells; the board itself comes with the match screens.</summary>
    private void BuildRouteLists()
    {
        playerRoutePos1 = [];
        playerRoutePos2 = [];
        playerRoutePos3 = [];
        playerRoutePos4 = [];
    }
}
