/*
 * Opens the receipt and timeline cards, both along the same path. A history row with an id gets
 * its Open button, the click turns the loading sign on and sends a request, and the answer's
 * handler turns the sign off, fills the card and keeps the reply as the last one shown.
 * StartReceipts must run first, as it connects the handlers and the close buttons.
 */
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Platform.Scene;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Wallet;

/// <summary>A match's receipt ("MatchReceipt") and a withdrawal's timeline ("WithdrawalStatus"), opened from history rows or the result panel.</summary>
public sealed partial class WalletController
{
    public const string ReceiptTitle = "Match receipt";
    public const string TimelineTitle = "Withdrawal";

    private readonly ReceiptView? receipt;
    private readonly ReceiptView? timeline;

    /// <summary>The last receipt shown; its figures are the server's, its sums the phone's.</summary>
    public MatchReceiptReply? ShownReceipt { get; private set; }

    /// <summary>
    /// Run from Start. Each card is optional, and without it neither its handler nor its close
    /// button is connected; the row methods below check for the card before offering Open.
    /// </summary>
    private void StartReceipts()
    {
        if (receipt is not null)
        {
            shell.On(GameEvents.MatchReceipt, OnMatchReceiptConnected);
            receipt.Bind(() => receipt.receiptPanel.SetActive(false));
        }
        if (timeline is not null)
        {
            shell.On(GameEvents.WithdrawalStatus, OnWithdrawalStatusConnected);
            timeline.Bind(() => timeline.receiptPanel.SetActive(false));
        }
    }

    /// <summary>Asks for a match's receipt; the card opens when it comes.</summary>
    public void OpenReceipt(string room)
    {
        shell.soundPlay(ButtonSound);
        shell.SetLoading(true);
        shell.Emit(GameEvents.MatchReceipt, new TestObject { room = room });
    }

    /// <summary>
    /// Called for each newly added history row. A row without a room, such as one not tied to a
    /// match, is left as its prefab made it.
    /// </summary>
    private void OpensReceipt(Node row, string? room)
    {
        if (receipt is null || string.IsNullOrEmpty(room) || row.Find<Button>("Open") is not { } open)
            return;
        open.SetActive(true);
        open.AddListener(() => OpenReceipt(room));
    }

    private void OnMatchReceiptConnected(SocketIOEvent e)
    {
        // Comes before the early returns, so an unreadable or refused answer also ends the loading
        // sign.
        shell.SetLoading(false);
        if (Read<MatchReceiptReply>(e) is not { } reply || receipt is null)
            return;
        // A refusal shows only the notice; the card and ShownReceipt keep what they had.
        if (reply.status != "yes")
        {
            shell.Notices.ShowNotice("No receipt for that match.");
            return;
        }
        ShownReceipt = reply;
        receipt.Show(ReceiptTitle, ReceiptLines.Of(reply));
    }

    /// <summary>The last timeline shown.</summary>
    public WithdrawalStatusReply? ShownTimeline { get; private set; }

    /// <summary>Asks for a withdrawal's timeline; the card opens when it comes.</summary>
    public void OpenTimeline(string id)
    {
        shell.soundPlay(ButtonSound);
        shell.SetLoading(true);
        shell.EmitJson(GameEvents.WithdrawalStatus, PayloadJson.Write(new WithdrawalStatusRequest(id)));
    }

    /// <summary>
    /// The listener holds this row's own id, so each button asks for its own withdrawal.
    /// </summary>
    private void OpensTimeline(Node row, string? id)
    {
        if (timeline is null || string.IsNullOrEmpty(id) || row.Find<Button>("Open") is not { } open)
            return;
        open.SetActive(true);
        open.AddListener(() => OpenTimeline(id));
    }

    private void OnWithdrawalStatusConnected(SocketIOEvent e)
    {
        shell.SetLoading(false);
        if (Read<WithdrawalStatusReply>(e) is not { } reply || timeline is null)
            return;
        if (reply.status != "yes")
        {
            shell.Notices.ShowNotice("No such withdrawal.");
            return;
        }
        // Set only for an accepted reply, just before the card is filled from it.
        ShownTimeline = reply;
        timeline.Show(TimelineTitle, TimelineLines.Of(reply));
    }
}
