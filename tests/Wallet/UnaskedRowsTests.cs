using Ludo.Client.Net;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Tests.Shell;

namespace Ludo.Tests.Wallet;

/// <summary>
/// A server that sends list rows nobody asked for, by the hundred thousand: the lists take what their open screen
/// asked for, up to its page, and the scene and the memory stay as they were.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class UnaskedRowsTests
{
    private const int Flood = 200_000;

    // Spread over a few frames, as a link delivers them.
    private const int PerFrame = 25_000;

    private static string HistoryRow(int no) =>
        $$"""{"status":"yes","no":{{no}},"date":"2026-03-01T10:00:00+05:30","method":"Deposit","amount":"100","game_name":""}""";

    private static string WithdrawalRow(int no) =>
        $$"""{"status":"yes","no":{{no}},"date":"2026-03-01T10:00:00+05:30","transaction_status":"Paid","amount":"100","destination":"UPI asha@okaxis"}""";

    private static string Notification(int id) =>
        $$"""{"id":{{id}},"message":"Notice {{id}}","created_at":"2026-03-01T10:00:00+05:30","forYou":"other"}""";

    private static string Table(int slot) =>
        $$"""{"status":"yes","tCount":{{slot}},"entry":10,"pricePool":18,"name":"2 PLAYER","cMinutes":"05:00","running":"running","lobbytype":""}""";

    private static int Nodes(ShellHarness h) => h.Context.Scene.Root.Descendants().Count();

    private static void Send(ShellHarness h, string name, Func<int, string> payload)
    {
        for (var i = 0; i < Flood; i++)
        {
            h.Socket.Raise(name, payload(i));
            if ((i + 1) % PerFrame == 0)
                h.Step();
        }
        h.Step();
    }

    // The list, whether its screen asked for a page (and was closed again) before the flood, and the rows it shows
    // after: a page is ten rows, the notifications list holds the server's fifty.
    [Theory]
    [InlineData("history", false, false, 0)]
    [InlineData("history", true, false, 10)]
    [InlineData("history", true, true, 0)]
    [InlineData("withdrawals", false, false, 0)]
    [InlineData("withdrawals", true, false, 10)]
    [InlineData("notifications", false, false, 50)]
    [InlineData("lobby", false, false, 0)]
    [InlineData("lobby", true, false, 50)]
    public void AFloodOfRows_TakesOnlyThePageAsked_TheSceneAndMemoryStayFlat_OneLinePerBurst(string list, bool asked, bool closed, int shown)
    {
        var h = WithdrawHarness.SignedIn();
        var wallet = h.App.Wallet;
        var (name, payload, content, open, close) = list switch
        {
            "history" => (GameEvents.GetHistory, (Func<int, string>)HistoryRow, h.Ui.History.historyScrollContent,
                (Action)wallet.clickTransactionHistory, (Action)wallet.clickTransactionHistoryBack),
            "withdrawals" => (GameEvents.GetWithdrawals, WithdrawalRow, h.Ui.History.withdrawalContent, wallet.clickWithdrawalHistory, wallet.clickWithdrawalHistoryBack),
            "lobby" => (GameEvents.GetDocuments, Table, h.Ui.Lobby.scrollContent, h.App.Lobby.ClickNormalTables, () => { }),
            _ => (GameEvents.GetNotifications, Notification, h.Ui.Notifications.notifyScrollContent, () => { }, () => { }),
        };
        if (asked)
            open();
        if (closed)
            close();
        h.Step();
        var nodes = Nodes(h);
        var bytes = GC.GetTotalMemory(forceFullCollection: true);
        var warnings = h.Log.Entries.Count(e => e.Level >= LogLevel.Warning);

        Send(h, name, payload);

        var rows = content.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).ToList();
        Assert.Equal(shown, rows.Count);
        if (list is "history" or "withdrawals")
            Assert.Equal(Enumerable.Range(1, shown).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(r => r.Find<Text>("No")!.Content));
        // Flat but for the rows the page shows; the lobby's rows are made at start-up and only shown.
        Assert.Equal(nodes + (list == "lobby" ? 0 : rows.Sum(r => 1 + r.Descendants().Count())), Nodes(h));
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - bytes, long.MinValue, 20L << 20);
        Assert.Equal(warnings + 1, h.Log.Entries.Count(e => e.Level >= LogLevel.Warning));
    }

    // A "no" steps the page back and asks again; a flood of them nobody asked for must not turn into a flood of requests.
    [Fact]
    public void EmptyAnswersNobodyAskedFor_AskForNothing_AndLeaveThePage()
    {
        var h = WithdrawHarness.SignedIn();
        h.App.Wallet.clickTransactionHistory();
        for (var i = 0; i < 10; i++)
            h.Socket.Raise(GameEvents.GetHistory, HistoryRow(i));
        h.Step();
        h.App.Wallet.NextHistory();
        for (var i = 10; i < 20; i++)
            h.Socket.Raise(GameEvents.GetHistory, HistoryRow(i));
        h.Step();
        for (var i = 0; i < 10_000; i++)
            h.Socket.Raise(GameEvents.GetHistory, """{"status":"no"}""");
        h.Step();
        Assert.Equal(["0", "10"], h.Socket.SentRecords(GameEvents.GetHistory).Select(r => r.no));
        Assert.Equal(Enumerable.Range(11, 10).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            h.Ui.History.historyScrollContent.Children.Where(c => !c.IsDestroyed).Select(r => r.Find<Text>("No")!.Content));
    }
}
