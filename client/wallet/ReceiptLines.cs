/*
 * Turns a match's receipt record into display lines in a fixed order: heading, times, fees, seats
 * by place, prizes, ledger, dice. The totals are tested against each other on the way, and a
 * failed test adds a Bad line instead of stopping the list. No state is kept between calls; AddsUp
 * tests sums on the same record without building lines.
 */
using System.Globalization;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Protocol.Payloads;

namespace Ludo.Client.Wallet;

/// <summary>
/// A match receipt as lines: what each seat paid and won and what the house kept, with the sums worked out here on
/// the phone (fees = pool + commission, prizes = pool), so a receipt whose figures do not add up says so.
/// </summary>
public static class ReceiptLines
{
    public static IReadOnlyList<ReceiptLine> Of(MatchReceiptReply r)
    {
        var seats = r.seats ?? [];
        var lines = new List<ReceiptLine>
        {
            new(r.table, "", ReceiptLineKind.Heading),
            new("Played " + When(r.started, r.ended), "", ReceiptLineKind.Muted),
        };
        // Worked out from the totals, not from the seat list: fees of 4000 at 1000 each give 4.
        // The test on the fee keeps a free table from dividing by zero.
        var paying = r.fee > 0 ? r.fees / r.fee : 0;
        lines.Add(r.fee > 0
            ? new ReceiptLine($"Entry fees ({MoneyFormat.Rupees(r.fee)} × {paying.ToString(CultureInfo.InvariantCulture)})", MoneyFormat.Rupees(r.fees))
            : new ReceiptLine("Free table: no entry fee", MoneyFormat.Rupees(0)));
        lines.Add(new("Prize pool", MoneyFormat.Rupees(r.pool)));
        lines.Add(new("Commission", MoneyFormat.Rupees(r.commission)));
        // The fees must also be a whole number of entry fees. With a fee of 1500, fees of 4000
        // leave 1000 over and fail, even if pool and commission add up to 4000.
        var feesAddUp = r.fees == r.pool + r.commission && (r.fee == 0 || r.fees % r.fee == 0);
        lines.Add(feesAddUp
            ? new ReceiptLine($"Fees = pool + commission", $"{MoneyFormat.Rupees(r.pool)} + {MoneyFormat.Rupees(r.commission)}", ReceiptLineKind.Good)
            : new ReceiptLine("Fees do not add up to pool + commission", MoneyFormat.Rupees(r.pool + r.commission), ReceiptLineKind.Bad));
        lines.Add(new("Results", "", ReceiptLineKind.Heading));
        // Seats sharing a place are ordered by seat number, so the same receipt lists them the
        // same way each time.
        foreach (var s in seats.OrderBy(s => s.place).ThenBy(s => s.seat))
            lines.Add(new($"{s.place.ToString(CultureInfo.InvariantCulture)}. {s.name}  ·  score {s.score.ToString(CultureInfo.InvariantCulture)}", MoneyFormat.Rupees(s.prize)));
        var prizes = seats.Sum(s => s.prize);
        lines.Add(prizes == r.pool
            ? new ReceiptLine("Prizes = pool", MoneyFormat.Rupees(prizes), ReceiptLineKind.Good)
            : new ReceiptLine("Prizes do not add up to the pool", MoneyFormat.Rupees(prizes), ReceiptLineKind.Bad));
        var ledger = r.ledger ?? [];
        lines.Add(new("Ledger operations", ledger.Count == 0 ? "none" : string.Join(", ", ledger.Select(id => "#" + id.ToString(CultureInfo.InvariantCulture))), ReceiptLineKind.Muted));
        // Any other value, a missing one included, is shown muted and not as Bad.
        lines.Add(r.dice == "verified"
            ? new ReceiptLine("Dice", "verified", ReceiptLineKind.Good)
            : new ReceiptLine("Dice", "not verifiable", ReceiptLineKind.Muted));
        return lines;
    }

    /// <summary>Whether every sum on the receipt holds.</summary>
    public static bool AddsUp(MatchReceiptReply r) =>
        r.fees == r.pool + r.commission && (r.seats ?? []).Sum(s => s.prize) == r.pool;

    private static string When(string started, string ended)
    {
        var from = ShownTime.Text(started);
        var (date, time) = ShownTime.Parts(ended);
        // An end on the same day shows its time only. Two empty dates do not count as the same
        // day, so both texts are then shown whole.
        return ShownTime.Parts(started).Date == date && date.Length > 0 ? $"{from} to {time}" : $"{from} to {ShownTime.Text(ended)}";
    }
}
