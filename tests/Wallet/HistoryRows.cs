using Ludo.Client;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;

namespace Ludo.Tests.Wallet;

/// <summary>The rows a history list shows now, top to bottom, as the player sees them.</summary>
internal static class HistoryRows
{
    public static List<Node> Transactions(MainScene ui) => Live(ui.History.historyScrollContent);

    public static List<Node> Withdrawals(MainScene ui) => Live(ui.History.withdrawalContent);

    private static List<Node> Live(Node content) => [.. content.Children.Where(c => !c.IsDestroyed).OrderBy(c => c.Position.Y)];
}
