namespace Ludo.Tests.EndToEnd;

/// <summary>The machine's clock moved by a fixed offset, so that a table's round starts a chosen time after the test begins.</summary>
internal sealed class ShiftedClock(TimeSpan offset) : TimeProvider
{
    /// <summary>A clock on which the next multiple of <paramref name="interval"/> comes <paramref name="lead"/> from now.</summary>
    public static ShiftedClock RoundIn(TimeSpan lead, int interval)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var intoRound = now % (interval * 1000L);
        return new ShiftedClock(TimeSpan.FromMilliseconds(interval * 1000L - lead.TotalMilliseconds - intoRound));
    }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + offset;
}
