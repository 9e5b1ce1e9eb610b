using Ludo.Client.Shell;
using Ludo.Protocol;

namespace Ludo.Client.Wallet;

/// <summary>
/// What a history row says about the money it moved. The server sends every amount unsigned and names its kind in
/// "method" (for roulette the game name tells the stake from the chips coming back); the sign and the colour follow
/// from that. A kind this client does not know keeps its figure unsigned rather than guess a direction.
/// </summary>
public static class HistoryTexts
{
    /// <summary>The server's kind for the bonus a new player gets on joining.</summary>
    public const string BonusKind = "Bonus";

    public const string BonusShown = "Welcome bonus";

    private static readonly HashSet<string> Credits = new(StringComparer.Ordinal) { "Deposit", BonusKind, "Refund", "Referral" };
    private static readonly HashSet<string> Debits = new(StringComparer.Ordinal) { "Entry fee", "Withdrawal" };

    // Money the server handed back: the withdrawal rows whose amount is in the winnings again.
    private static readonly HashSet<string> ReturnedWithdrawals = new(StringComparer.Ordinal) { "Failed", "Returned" };

    private const string Roulette = "Roulette";
    private const string RouletteBack = "Roulette chips back";

    /// <summary>The row's method column: the bonus by its name, every other kind as the server wrote it.</summary>
    public static string Method(string? method) => method == BonusKind ? BonusShown : method ?? "";

    /// <summary>The game column; the bonus row's own text only repeats what its method now says.</summary>
    public static string Game(string? method, string? gameName) => method == BonusKind ? "" : gameName ?? "";

    /// <summary>A transaction row's amount, signed by its kind.</summary>
    public static MoneyText Transaction(string? method, string? gameName, string? amount)
    {
        bool? credit = method switch
        {
            Roulette => gameName == RouletteBack,
            not null when Credits.Contains(method) => true,
            not null when Debits.Contains(method) => false,
            _ => null,
        };
        return Signed(amount, credit);
    }

    /// <summary>A withdrawal row's amount: money out, unless it failed or was returned and so is back in the winnings.</summary>
    public static MoneyText Withdrawal(string? status, string? amount) =>
        Signed(amount, status is not null && ReturnedWithdrawals.Contains(status) ? null : false);

    // A sign the server did put on the figure wins over the kind's.
    private static MoneyText Signed(string? amount, bool? credit)
    {
        var figure = amount ?? "";
        if (figure.StartsWith('-') || figure.StartsWith('+'))
        {
            credit = figure[0] == '+';
            figure = figure[1..];
        }
        if (!Rupees.TryParsePaise(figure, long.MaxValue, out var paise))
            return MoneyText.Unread(amount ?? "");
        return (paise == 0 ? null : credit) switch
        {
            true => MoneyText.Credit(paise),
            false => MoneyText.Debit(paise),
            null => MoneyText.Plain(paise),
        };
    }
}
