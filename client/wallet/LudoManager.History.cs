/*
 * Pages through two lists, the money history and the withdrawals, by an offset that moves in steps
 * of ten. Opening a list or turning a page clears its rows and emits a request with the offset;
 * each "yes" answer then adds one row, so a page fills over several events. A "no" answer takes
 * the offset one step back. The two lists work alike, except that only the money history raises
 * and lowers the loading overlay.
 */
using System.Globalization;
using Ludo.Client.Net;
using Ludo.Platform.Scene;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    public const int HistoryPageSize = 10;

    // Offsets of the page each list shows; kept while the screens are closed, so reopening asks for the same page.
    public int historyValue;
    public int withdrawalValue;

    public void clickTransactionHistory()
    {
        Ui.History.TransactionHistoryPanel.SetActive(true);
        historyEmit();
    }

    /// <summary>
    /// The offset moves before the server has said whether such a page exists; the "no" branch of
    /// OnGetHistoryConnected undoes the step if it does not.
    /// </summary>
    public void NextHistory()
    {
        historyValue += HistoryPageSize;
        historyEmit();
    }

    public void PreviousHistory()
    {
        // Stops at 0, so on the first page this asks for the same page again.
        historyValue = Math.Max(historyValue - HistoryPageSize, 0);
        historyEmit();
    }

    public void clickTransactionHistoryBack() => Ui.History.TransactionHistoryPanel.SetActive(false);

    public void clickWithdrawalHistory()
    {
        Ui.History.withdrawalHistoryPanel.SetActive(true);
        getWithdrawalEmit();
    }

    public void NextWithdrawal()
    {
        withdrawalValue += HistoryPageSize;
        getWithdrawalEmit();
    }

    public void PreviousWithdrawal()
    {
        withdrawalValue = Math.Max(withdrawalValue - HistoryPageSize, 0);
        getWithdrawalEmit();
    }

    public void clickWithdrawalHistoryBack() => Ui.History.withdrawalHistoryPanel.SetActive(false);

    private void historyEmit()
    {
        SetLoading(true);
        ClearRows(historyListObjects);
        Emit(GameEvents.GetHistory, new TestObject { email = Session.email, no = historyValue.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>
    /// Leaves the loading overlay alone, as does the handler of its answer; raising it here would
    /// need a matching call there.
    /// </summary>
    private void getWithdrawalEmit()
    {
        ClearRows(withdrawalDatas);
        Emit(GameEvents.GetWithdrwals, new TestObject { email = Session.email, no = withdrawalValue.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>
    /// The list must be emptied along with the nodes, because AddRow places a row by the list's
    /// count and new rows would otherwise start further down.
    /// </summary>
    private static void ClearRows(List<Node> rows)
    {
        foreach (var row in rows)
            row.Destroy();
        rows.Clear();
    }

    private void OnGetHistoryConnected(SocketIOEvent e)
    {
        var reply = EventPayload.Parse(e.data);
        switch (reply.Text("status"))
        {
            case "yes":
                var row = AddRow(Ui.History.historyItemPrefab, Ui.History.historyScrollContent, historyListObjects, reply);
                SetRowText(row, "Method", reply.Text("method"));
                SetRowText(row, "Amount", reply.Text("amount"));
                SetRowText(row, "GameName", reply.Text("game_name"));
                break;
            case "no":
                // Keeps the offset from running past the end: a "no" for 20 returns it to 10, so
                // another Next asks for 20 again and not for 30.
                historyValue = Math.Max(historyValue - HistoryPageSize, 0);
                break;
        }
        // Runs for any status, so an unexpected answer cannot leave the overlay up.
        SetLoading(false);
    }

    private void OnGetWithdrawalsConnected(SocketIOEvent e)
    {
        var reply = EventPayload.Parse(e.data);
        switch (reply.Text("status"))
        {
            case "yes":
                var row = AddRow(Ui.History.withdrawalPrefab, Ui.History.withdrawalContent, withdrawalDatas, reply);
                SetRowText(row, "Status", reply.Text("transaction_status"));
                SetRowText(row, "Destination", reply.Text("destination"));
                SetRowText(row, "Amount", MoneyFormat.Rupee + reply.Text("amount"));
                break;
            case "no":
                withdrawalValue = Math.Max(withdrawalValue - HistoryPageSize, 0);
                break;
        }
    }

    /// <summary>A row under the list's others, with its number and its date in the device's local time.</summary>
    private static Node AddRow(Node prefab, Node content, List<Node> rows, EventPayload reply)
    {
        var row = prefab.Clone(content);
        // Uses the count before the row is added: the first row's centre is at 0.5 row heights,
        // the third's at 2.5.
        row.Position = new System.Numerics.Vector2(content.Size.X / 2, (rows.Count + 0.5f) * Ludo.Client.Wallet.HistoryView.RowHeight);
        rows.Add(row);
        // The server's number counts from 0 and the player's from 1. Adding a long keeps the
        // largest int from overflowing.
        SetRowText(row, "No", (reply.Int("no") + 1L).ToString(CultureInfo.InvariantCulture));
        var (date, time) = RowDate(reply.Text("date"));
        SetRowText(row, "Date", date);
        SetRowText(row, "Time", time);
        return row;
    }

    /// <summary>
    /// A row's date and time texts: the short date of this device's culture and a 12-hour time. A text with an offset
    /// is shown in local time; one that is no date at all shows nothing rather than a made-up date.
    /// </summary>
    public static (string Date, string Time) RowDate(string text)
    {
        // Read by invariant rules, month before day, whatever the device's culture. A text ending
        // in 18:45Z becomes 12:15 AM of the next day on a device at +05:30; a text without an
        // offset keeps its time as it stands.
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var at))
            return ("", "");
        var culture = CultureInfo.CurrentCulture;
        return (at.ToString("d", culture), at.ToString("hh:mm tt", culture));
    }

    /// <summary>
    /// A row with no text of that name is passed over without an error, so a renamed child in a
    /// prefab simply stays unfilled.
    /// </summary>
    private static void SetRowText(Node row, string name, string content)
    {
        if (row.Find<Text>(name) is { } text)
            text.Content = content;
    }
}
