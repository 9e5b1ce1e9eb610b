/*
 * Turns a withdrawal's status reply into lines for the timeline card: a heading with the amount,
 * when it was asked for, then one line for each recorded step in the order given. The wording of a
 * waiting step depends on the withdrawal's present state as well as on the step itself.
 */
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Wallet;

/// <summary>A withdrawal's timeline as lines: asked, each status it took with its time, and where it stands.</summary>
public static class TimelineLines
{
    public static IReadOnlyList<ReceiptLine> Of(WithdrawalStatusReply r)
    {
        var lines = new List<ReceiptLine>
        {
            new($"{MoneyFormat.Rupees(r.amount)}{(r.destination.Length > 0 ? " to " + r.destination : "")}", "", ReceiptLineKind.Heading),
            new("Asked", ShownTime.Text(r.asked)),
        };
        // With no steps recorded, the present state stands in as a single step without a time, so
        // the card still says where the withdrawal stands.
        IReadOnlyList<WithdrawalStepRecord> steps = r.steps is { Count: > 0 } given ? given : [new WithdrawalStepRecord(r.state, "")];
        foreach (var step in steps)
        {
            var at = ShownTime.Text(step.at);
            lines.Add(step.status switch
            {
                "Waiting" => r.state == "Waiting" && r.until.Length > 0
                    ? new ReceiptLine("Waiting for the cool-down, until", ShownTime.Text(r.until), ReceiptLineKind.Muted)
                    : new ReceiptLine(r.state == "Waiting" ? "Waiting for review" : "Held for a cool-down or review", at, ReceiptLineKind.Muted),
                "Pending" => new ReceiptLine("Pending payout", at),
                "Paid" => new ReceiptLine("Paid", at, ReceiptLineKind.Good),
                "Failed" => new ReceiptLine($"Failed: {MoneyFormat.Rupees(r.amount)} back to your winnings", at, ReceiptLineKind.Bad),
                "Returned" => new ReceiptLine($"Stopped: {MoneyFormat.Rupees(r.amount)} back to your winnings", at, ReceiptLineKind.Bad),
                _ => new ReceiptLine(step.status, at, ReceiptLineKind.Muted),
            });
        }
        return lines;
    }
}
