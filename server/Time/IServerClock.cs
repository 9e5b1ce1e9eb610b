namespace Ludo.Server.Time;

/// <summary>The server's notion of now; schedules, countdowns, rate limits and dates all read it.</summary>
public interface IServerClock
{
    DateTimeOffset UtcNow { get; }
}
