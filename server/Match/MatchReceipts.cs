using Ludo.Protocol.Dice;
using Ludo.Protocol.Payloads;
using Ludo.Server.Money;

namespace Ludo.Server.Match;

/// <summary>
/// A finished match's receipt for one of its players: the seats and places from the journal, the money from the
/// ledger itself (so the figures are the ledger's), and whether its dice redo from the revealed seed.
/// </summary>
public sealed class MatchReceipts(MatchJournal journal, IWallet wallet)
{
    public const string Verified = "verified";
    public const string NotVerifiable = "not verifiable";

    /// <summary>The receipt, or null when the account held no seat of that match or it has no result yet.</summary>
    public MatchReceiptReply? For(long accountId, string? matchKey)
    {
        if (string.IsNullOrEmpty(matchKey) || matchKey.Length > 200 || journal.Find(matchKey) is not { } run)
            return null;
        if (run.Players.All(p => p.AccountId != accountId) || run.State is not ("ended" or "closed"))
            return null;
        var times = journal.Times(matchKey);
        var money = run.EntryPaise > 0 ? wallet.MatchMoney(run.PotKey, matchKey) : null;
        var prizeOf = run.Players.ToDictionary(p => p.Seat, p => p.PrizePaise ?? 0);
        var seats = journal.Seats(matchKey)
            .Select(s => new ReceiptSeat(s.Seat, s.Name, s.Place, s.Score, s.Bot ? 0 : prizeOf.GetValueOrDefault(s.Seat)))
            .ToList();
        return new MatchReceiptReply("yes", matchKey, run.Label, run.EntryPaise, money?.FeesPaise ?? 0, money?.PoolPaise ?? 0,
            money?.CommissionPaise ?? 0, seats, money?.OperationIds ?? [], DiceOf(matchKey), times?.Started ?? "", times?.Ended ?? "");
    }

    private string DiceOf(string matchKey)
    {
        if (journal.FindDice(matchKey) is not { } dice || !DiceDraw.IsHex(dice.Seed, DiceDraw.SeedLength))
            return NotVerifiable;
        var seed = Convert.FromHexString(dice.Seed);
        if (DiceDraw.HashOf(seed) != dice.SeedHash)
            return NotVerifiable;
        for (var r = 0; r < dice.Rolls.Count; r++)
        {
            if (DiceDraw.Roll(seed, dice.ClientSeeds, r) != dice.Rolls[r].Value)
                return NotVerifiable;
        }
        return Verified;
    }
}
