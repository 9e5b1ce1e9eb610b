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
