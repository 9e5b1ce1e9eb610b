using Ludo.Platform.Audio;
using Ludo.Platform.Logging;
using Ludo.Platform.Routines;
using Ludo.Platform.Scene;
using Ludo.Platform.Settings;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Platform.Hosting;

/// <summary>What a host hands to the game: its clocks, scheduler, scene, settings, logging and devices.</summary>
public sealed class GameContext
{
    private readonly List<Behaviour> behaviours = [];

    /// <summary>As the other constructor, with every line going to one provider.</summary>
    public GameContext(IConfiguration configuration, FrameClock clock, TimeProvider time, ILoggerProvider logs)
        : this(configuration, clock, time, Logger.Factory(logs))
    {
    }

    public GameContext(IConfiguration configuration, FrameClock clock, TimeProvider time, ILoggerFactory loggers)
    {
        Configuration = configuration;
        Clock = clock;
        Time = time;
        Loggers = loggers;
        Scheduler = new Scheduler(clock);
        SyncContext = new FrameSynchronizationContext();
        var log = CreateLogger("host");
        Scheduler.OnError = e => log.Error("a timed routine failed", e);
        SyncContext.OnError = e => log.Error("an awaited continuation failed", e);
        Scene.OnError = e => log.Error("a click action failed", e);
    }

    public IConfiguration Configuration { get; }

    public FrameClock Clock { get; }

    /// <summary>Wall time (dates, ages of requests); animations and timers use <see cref="Clock"/>.</summary>
    public TimeProvider Time { get; }

    public ILoggerFactory Loggers { get; }

    public Scheduler Scheduler { get; }

    public FrameSynchronizationContext SyncContext { get; }

    public SceneTree Scene { get; init; } = new();

    public StoredSettings Settings { get; init; } = new();

    public IAudio Audio { get; init; } = new SilentAudio();

    public IPlatformServices Platform { get; init; } = new HeadlessPlatformServices();

    /// <summary>The user's data folder (settings, device id, caches).</summary>
    public string DataDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "ludo-data");

    /// <summary>The device's unique identifier, stable for the installation.</summary>
    public string DeviceId { get; init; } = "";

    private volatile bool quitRequested;

    /// <summary>Set when the app is asked to stop (from any thread, such as a signal handler); the host ends its loop.</summary>
    public bool QuitRequested => quitRequested;

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    public Logger CreateLogger(string category) => new(Loggers, category);

    /// <summary>Adds a component: it wakes now, starts before its first update, and is updated every frame in order.</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        behaviour.Context = this;
        behaviours.Add(behaviour);
        behaviour.Awake();
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : Behaviour => behaviours.OfType<T>().FirstOrDefault(b => !b.Destroyed);

    public void RemoveBehaviour(Behaviour behaviour)
    {
        if (behaviour.Destroyed)
            return;
        behaviour.Destroyed = true;
        behaviours.Remove(behaviour);
        behaviour.OnDestroy();
    }

    public void RequestQuit() => quitRequested = true;
}
