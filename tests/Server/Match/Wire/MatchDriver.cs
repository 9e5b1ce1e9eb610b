using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Match;
using Ludo.Server.Match.Engine;

namespace Ludo.Tests.Server.Match.Wire;

/// <summary>Plays a hosted match to its end: scripted players act over their links, bots and time-outs by moving the clock.</summary>
internal static class MatchDriver
{
    // A person's pause before each request, so the timer text and the time limit move on.
    public static readonly TimeSpan Pause = TimeSpan.FromSeconds(2);

    /// <param name="hook">Runs before each step with the match as it stands; true when it has acted for this step.</param>
    public static async Task PlayToEndAsync(MatchWireHarness h, string key, IReadOnlyList<Player> players, Random random,
        Func<int, SeatPlay>? play = null, Func<MatchSnapshot, Task<bool>>? hook = null)
    {
        for (var step = 0; ; step++)
        {
            Assert.True(step < 5_000, "the match did not end");
            var s = h.Host.Inspect(key)!;
            if (s.Phase == MatchPhase.Ended)
                break;
            if (hook is not null && await hook(s))
                continue;
            await StepAsync(h, key, s, players, random, play);
        }
        foreach (var p in players)
            await p.Client.NextAsync(GameEvents.GameOver);
    }

    /// <summary>One move of whoever is on turn.</summary>
    public static async Task StepAsync(MatchWireHarness h, string key, MatchSnapshot s, IReadOnlyList<Player> players, Random random, Func<int, SeatPlay>? play = null)
    {
        var seat = s.CurrentSeat;
        if (s.Bots[seat])
        {
            h.Advance(h.Settings.BotDelay);
            return;
        }
        if (play?.Invoke(seat) == SeatPlay.Silent)
        {
            h.Advance(h.Settings.Rules.TurnTime);
            return;
        }
        h.Advance(Pause);
        var now = h.Host.Inspect(key)!;
        if (now.Phase == MatchPhase.Ended || now.CurrentSeat != seat || now.Phase != s.Phase)
            return;
        var client = players.Single(p => p.Seat == seat).Client;
        if (now.Phase == MatchPhase.AwaitingRoll)
            await client.EmitAsync(GameEvents.Click, new TestObject());
        else
        {
            var token = now.Movable[random.Next(now.Movable.Count)];
            await client.EmitAsync(GameEvents.SelectDice, r => r.select_dice = (token + 1).ToString(CultureInfo.InvariantCulture));
        }
        await client.SyncAsync();
    }

    /// <summary>Plays until <paramref name="until"/> holds of the match (or it ends); returns the match then.</summary>
    public static async Task<MatchSnapshot> PlayUntilAsync(MatchWireHarness h, string key, IReadOnlyList<Player> players, Random random, Func<MatchSnapshot, bool> until)
    {
        for (var step = 0; step < 5_000; step++)
        {
            var s = h.Host.Inspect(key)!;
            if (s.Phase == MatchPhase.Ended || until(s))
                return s;
            await StepAsync(h, key, s, players, random);
        }
        throw new InvalidOperationException("the wanted position never came");
    }
}
