using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>What a server stop needs of a match: whether it can end in time, and a way to stop it before its end.</summary>
internal sealed partial class HostedMatch
{
    /// <summary>Whether the match is over (ended, or stopped for a server stop).</summary>
    public bool IsOver
    {
        get
        {
            lock (gate)
                return state == HostedState.Ended;
        }
    }

    /// <summary>The latest its time limit ends the match: counted from the start of play, or from the end of the join grace while players still announce themselves.</summary>
    public TimeSpan EndsBy()
    {
        lock (gate)
        {
            return state switch
            {
                HostedState.Playing => engine.EndsAt,
                HostedState.Joining => joinDeadline + engine.Rules.TimeLimit,
                _ => latest,
            };
        }
    }

    /// <summary>Stops a match that has not ended, for a server stop; true when it was still on and its fees are now the host's to refund.</summary>
    public bool Abort()
    {
        lock (gate)
        {
            if (state == HostedState.Ended)
                return false;
            state = HostedState.Ended;
            nextTimerAt = TimeSpan.MaxValue;
            botDueAt = TimeSpan.MaxValue;
            log.LogInformation($"{Key}: stopped before its end by the server stop");
            return true;
        }
    }
}
