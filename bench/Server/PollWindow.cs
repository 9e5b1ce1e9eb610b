using System.Diagnostics;

namespace Ludo.Bench.Server;

/// <summary>
/// The measured span of a lobby load step, shared by its polling players: polls sent from <see cref="MeasureFrom"/>
/// count in the histogram, and no poll is sent from <see cref="Until"/> on.
/// </summary>
internal sealed class PollWindow
{
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(250);

    private long measureFrom = long.MaxValue;
    private long until = long.MaxValue;

    public long MeasureFrom
    {
        get => Volatile.Read(ref measureFrom);
        set => Volatile.Write(ref measureFrom, value);
    }

    public long Until
    {
        get => Volatile.Read(ref until);
        set => Volatile.Write(ref until, value);
    }

    /// <summary>
    /// One player asking for the list a quarter of a second after its last complete one, until the span ends;
    /// true when its link failed or a poll went unanswered.
    /// </summary>
    public async Task<bool> PollAsync(RawLobbyClient client, LatencyHistogram histogram, CancellationToken stop)
    {
        var pending = false;
        try
        {
            // Spread over the quarter second, as phones would be.
            await Task.Delay(Random.Shared.Next((int)Pause.TotalMilliseconds), stop);
            while (true)
            {
                var sent = Stopwatch.GetTimestamp();
                if (sent >= Until)
                    return false;
                pending = true;
                await client.PollAsync(stop);
                pending = false;
                if (sent >= MeasureFrom)
                    histogram.Add(Stopwatch.GetTimestamp() - sent);
                await Task.Delay(Pause, stop);
            }
        }
        catch (Exception)
        {
            return pending || !stop.IsCancellationRequested;
        }
    }
}
