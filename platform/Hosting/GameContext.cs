using Ludo.Platform.Logging;
using Ludo.Platform.Routines;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Configuration;

namespace Ludo.Platform.Hosting;

/// <summary>What a host hands to the game: its clocks, scheduler, settings, logging and devices.</summary>
public sealed class GameContext
{
    public GameContext(IConfiguration configuration, FrameClock clock, IWallClock wallClock, ILogSink logSink)
    {
        Configuration = configuration;
        Clock = clock;
        WallClock = wallClock;
        LogSink = logSink;
        Scheduler = new Scheduler(clock);
        SyncContext = new FrameSynchronizationContext();
    }

    public IConfiguration Configuration { get; }

    public FrameClock Clock { get; }

    public IWallClock WallClock { get; }

    public ILogSink LogSink { get; }

    public Scheduler Scheduler { get; }

    public FrameSynchronizationContext SyncContext { get; }

    public Logger CreateLogger(string category) => new(category, LogSink, LogLevel.Debug);
}
