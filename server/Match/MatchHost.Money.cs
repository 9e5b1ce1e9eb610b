using Ludo.Server.Money;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>Settling ends and repairing what a restart interrupted.</summary>
public sealed partial class MatchHost
{
    /// <summary>Fixes the result, pays the prizes from the pot (once, under settle:{match}), then closes the match.</summary>
    internal void Settle(MatchStart start, IReadOnlyList<(long AccountId, int Place, long PrizePaise)> results)
    {
        if (results.Count == 0)
            return;
        try
        {
            Journal.RecordResult(start.MatchKey, results);
            SettleAndClose(start.MatchKey, start.PotKey, start.EntryPaise, start.Name, [.. results.Select(r => (r.AccountId, r.PrizePaise))]);
        }
        catch (Exception e)
        {
            // The result is in the journal or not at all; the next start finishes what is missing.
            log.LogError(e, $"{start.MatchKey}: settlement failed; it completes at the next start");
        }
    }

    private bool SettleAndClose(string matchKey, string potKey, long entryPaise, string label, IReadOnlyList<(long AccountId, long Paise)> prizes)
    {
        if (entryPaise > 0)
        {
            if (IsFriendRoom(matchKey) && !NoteRoomResult(matchKey, prizes))
                return false;
            MoneyResult settled;
            try
            {
                settled = parts.Wallet.Settle(potKey, matchKey, [.. prizes.Where(p => p.Paise > 0)]);
            }
            catch (Exception e)
            {
                log.LogError(e, $"{matchKey}: wallet settle failed");
                return false;
            }
            if (!settled.Ok)
            {
                log.LogError($"{matchKey}: pot {potKey} not settled: {settled.Status}");
                return false;
            }
        }
        Journal.Close(matchKey, label);
        return true;
    }

    // The lobby keys every friend room's match "room:{id}:…"; table rounds are "table:…".
    private static bool IsFriendRoom(string matchKey) => matchKey.StartsWith("room:", StringComparison.Ordinal);

    // Before any prize is paid: prizes won against an account in its cool-down wait it out, and a pair where one always
    // wins holds the winner's withdrawals for review. Without the note, the prizes stay in the pot until the next start.
    private bool NoteRoomResult(string matchKey, IReadOnlyList<(long AccountId, long Paise)> prizes)
    {
        IReadOnlyList<long> flagged;
        try
        {
            flagged = parts.Cashier.CoolDown.NoteRoomResult(matchKey, prizes);
        }
        catch (Exception e)
        {
            log.LogError(e, $"{matchKey}: room result not noted for the payout guards; not settled");
            return false;
        }
        foreach (var account in flagged)
        {
            try
            {
                var held = parts.Cashier.HoldUnpaidForReview(account);
                log.LogWarning($"{matchKey}: account {account} keeps beating the same player in paid friend rooms; its withdrawals wait for review ({held} already asked for)");
            }
            catch (Exception e)
            {
                // The review stands and holds every later withdrawal; support finds the earlier ones in the account's history.
                log.LogError(e, $"{matchKey}: account {account} under review, but its earlier withdrawals not held");
            }
        }
        return true;
    }

    /// <summary>At start: matches cut short by a restart give their entries back; fixed results are paid and closed.</summary>
    private void Recover()
    {
        IReadOnlyList<JournalRun> runs;
        try
        {
            runs = Journal.Unfinished();
        }
        catch (Exception e)
        {
            log.LogError(e, "match journal unreadable; unfinished matches wait for the next start");
            return;
        }
        foreach (var run in runs)
        {
            try
            {
                if (run.State == "ended")
                {
                    var ok = SettleAndClose(run.MatchKey, run.PotKey, run.EntryPaise, run.Label, [.. run.Players.Select(p => (p.AccountId, p.PrizePaise ?? 0))]);
                    log.LogInformation($"{run.MatchKey}: result from before the restart {(ok ? "settled" : "still not settled")}");
                }
                else if (parts.Resumable && Journal.StartOf(run.MatchKey) is not null)
                    log.LogInformation($"{run.MatchKey}: still running in the journal; a node of the cluster plays it on");
                else if (RefundAll(run.PotKey, run.MatchKey, run.EntryPaise, run.Label, run.Players.Select(p => p.AccountId)))
                {
                    Journal.MarkRefunded(run.MatchKey);
                    log.LogInformation($"{run.MatchKey}: cut short by a restart; entries refunded");
                }
            }
            catch (Exception e)
            {
                log.LogError(e, $"{run.MatchKey}: recovery failed");
            }
        }
    }

    /// <summary>Gives every entry of the pot back; true when none is left in it.</summary>
    private bool RefundAll(string potKey, string matchKey, long entryPaise, string label, IEnumerable<long> accounts)
    {
        if (entryPaise <= 0)
            return true;
        var all = true;
        foreach (var id in accounts)
        {
            var result = parts.Cashier.RefundEntry(potKey, matchKey, id, entryPaise, label);
            if (!result.Ok && result.Status != MoneyStatus.NoEntry)
            {
                log.LogError($"{matchKey}: entry of account {id} not refunded: {result.Status}");
                all = false;
            }
        }
        return all;
    }
}
