using System.Globalization;
using Ludo.Protocol.Payloads;
using Ludo.Protocol;
using Ludo.Server.Match.Engine;

namespace Ludo.Server.Match;

/// <summary>The end: prizes settled and match counts raised before anyone sees the result, then the result rows.</summary>
internal sealed partial class HostedMatch
{
    private void Finish(MatchEnded ended, TimeSpan now)
    {
        state = HostedState.Ended;
        nextTimerAt = TimeSpan.MaxValue;
        botDueAt = TimeSpan.MaxValue;
        forgetAt = now + host.Settings.KeepEnded;
        var prizes = PrizeRule.Prizes(start.EntryPaise, start.PrizesPaise, ended.Standings, s => seats[s].IsBot);
        var results = ended.Standings
            .Where(s => !seats[s.Seat].IsBot)
            .Select(s => (seats[s.Seat].AccountId!.Value, s.Place, prizes.GetValueOrDefault(s.Seat)))
            .ToList();
        log.LogInformation($"{Key}: ended ({ended.Reason}); " + string.Join(", ", ended.Standings.Select(s =>
            $"seat {s.Seat} place {s.Place} score {s.Score}{(s.Removed ? " removed" : "")}{(prizes.TryGetValue(s.Seat, out var p) && p > 0 ? $" wins {p} paise" : "")}")));
        // The played count the clients ask for on the result rows is already raised by then.
        host.Settle(start, results);
        var frames = new FrameList();
        if (results.Count > 0)
            JournalSeats(ended);
        RevealDice(frames, results.Count > 0);
        foreach (var s in ended.Standings)
        {
            var seat = seats[s.Seat];
            frames.Add(GameEvents.GameOverDetail, new GameOverDetailNotice(s.Seat, seat.Name, s.Score.ToString(CultureInfo.InvariantCulture),
                seat.IsBot ? 1 : 0, seat.BotAvatar, seat.IsBot ? "" : seat.Avatar, EndText(ended.Reason), RemovedText(s)));
        }
        frames.Add(GameEvents.GameOver);
        Broadcast(frames);
        host.Ended(this);
    }

    // The seed comes out only at the end: revealed to a seat that left while others still played, it would tell
    // them every roll to come. A seat that left gets it now, on its own links, with those still at the table.
    private void RevealDice(FrameList frames, bool journalled)
    {
        if (dice is null)
            return;
        if (journalled)
        {
            try
            {
                host.Journal.RecordDice(Key, new JournalDice(dice.SeedHash, dice.SeedHex, dice.ClientSeeds, rolls));
            }
            catch (Exception e)
            {
                log.LogError(e, $"{Key}: dice not journalled");
            }
        }
        var reveal = new DiceRevealNotice(Key, dice.SeedHex, dice.ClientSeeds);
        frames.Add(GameEvents.DiceReveal, reveal);
        foreach (var left in seats.Where(s => s.Left && s.AccountId is not null))
            SendToAccount(left.AccountId!.Value, Frames(f => f.Add(GameEvents.DiceReveal, reveal)));
    }

    private void JournalSeats(MatchEnded ended)
    {
        try
        {
            host.Journal.RecordSeats(Key, [.. ended.Standings.Select(s => new JournalSeat(s.Seat, seats[s.Seat].Name, s.Place, s.Score, seats[s.Seat].IsBot))]);
        }
        catch (Exception e)
        {
            log.LogError(e, $"{Key}: result seats not journalled");
        }
    }

    private static string EndText(EndReason reason) => reason switch
    {
        EndReason.TimeLimit => "time",
        EndReason.AllTokensHome => "home",
        _ => "alone",
    };

    private string RemovedText(Standing s) => !s.Removed ? "" : removedFor.GetValueOrDefault(s.Seat) switch
    {
        RemovalReason.MissedTurns => "missed",
        _ => "left",
    };
}
