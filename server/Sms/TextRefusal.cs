namespace Ludo.Server.Sms;

/// <summary>Why a text was not sent: the limit that refused it ("number", "address", "overall", "share") and when a text may go again.</summary>
public sealed record TextRefusal(string Limit, DateTimeOffset RetryAt)
{
    /// <summary>The retry time rounded up to the whole minute, as a player reads a clock: asking at the shown minute works.</summary>
    public DateTimeOffset RetryMinute => new(RetryAt.UtcTicks + (TimeSpan.TicksPerMinute - RetryAt.UtcTicks % TimeSpan.TicksPerMinute) % TimeSpan.TicksPerMinute, TimeSpan.Zero);

    /// <summary>Whole minutes from <paramref name="now"/> until a text may go, at least 1.</summary>
    public int MinutesFrom(DateTimeOffset now) => Math.Max(1, (int)Math.Ceiling((RetryAt - now).TotalMinutes));
}
