using Ludo.Server.Match.Engine;

namespace Ludo.Server.Match;

/// <summary>How the match host runs its matches: the rules, the bots' pace and the timers.</summary>
public sealed record MatchHostSettings
{
    /// <summary>The rules of every match; the seat count comes from the table.</summary>
    public MatchRules Rules { get; init; } = new();

    /// <summary>A bot waits this long before it rolls and again before it moves, so it plays at a person's pace.</summary>
    public TimeSpan BotDelay { get; init; } = TimeSpan.FromSeconds(1.2);

    /// <summary>Up to this much is added to <see cref="BotDelay"/> at random, so bots do not act like clockwork.</summary>
    public TimeSpan BotDelayJitter { get; init; } = TimeSpan.FromSeconds(0.8);

    /// <summary>Play starts once every player has announced themselves, or this long after the start, whichever is first.</summary>
    public TimeSpan JoinGrace { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How often the background loop looks for due timers; null runs no loop (the caller ticks by hand).</summary>
    public TimeSpan? TickInterval { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>How many bot pictures the client has; bots get numbers below this.</summary>
    public int BotAvatarCount { get; init; } = 4;

    /// <summary>Names bots play under.</summary>
    public IReadOnlyList<string> BotNames { get; init; } =
        ["Aarav", "Vivaan", "Aditya", "Diya", "Ananya", "Ishaan", "Kavya", "Rohan", "Priya", "Arjun", "Meera", "Kabir"];

    /// <summary>A finished match stays inspectable, and a player who was away is told of its end, for this long.</summary>
    public TimeSpan KeepEnded { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>At a stop, matches whose time limit ends within this many seconds play on; the others are refunded at once.
    /// The supervisor's stop timeout must be longer, or the stop is a crash (which refunds at the next start).</summary>
    public int DrainSeconds { get; init; } = 30;

    /// <summary>What is wrong with these settings; empty when they can be used.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>(Rules.Problems());
        if (BotDelay < TimeSpan.Zero || BotDelayJitter < TimeSpan.Zero)
            problems.Add("bot delays must not be negative");
        if (JoinGrace < TimeSpan.Zero)
            problems.Add("JoinGrace must not be negative");
        if (TickInterval is { } t && t <= TimeSpan.Zero)
            problems.Add("TickInterval must be positive");
        if (BotAvatarCount < 1)
            problems.Add("BotAvatarCount must be at least 1");
        if (BotNames.Count == 0)
            problems.Add("BotNames must not be empty");
        if (DrainSeconds is < 0 or > 3600)
            problems.Add("DrainSeconds must be between 0 and 3600");
        if (KeepEnded < TimeSpan.Zero)
            problems.Add("KeepEnded must not be negative");
        return problems;
    }
}
