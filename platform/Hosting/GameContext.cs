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
    private readonly Dictionary<string, Action<GameContext>> sceneBuilders = new(StringComparer.Ordinal);
    private SceneTree scene = new();
    private string? pendingScene;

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
        sceneError = e => log.Error("a click action failed", e);
        scene.OnError = sceneError;
    }

    private readonly Action<Exception> sceneError;

    public IConfiguration Configuration { get; }

    public FrameClock Clock { get; }

    /// <summary>Wall time (dates, ages of requests); animations and timers use <see cref="Clock"/>.</summary>
    public TimeProvider Time { get; }

    public ILoggerFactory Loggers { get; }

    public Scheduler Scheduler { get; }

    public FrameSynchronizationContext SyncContext { get; }

    /// <summary>The scene being shown; <see cref="LoadScene"/> replaces it between frames.</summary>
    public SceneTree Scene
    {
        get => scene;
        init
        {
            scene = value;
            scene.OnError = sceneError;
        }
    }

    /// <summary>The name of the scene last loaded by <see cref="LoadScene"/>; empty for the one the host started with.</summary>
    public string SceneName { get; private set; } = "";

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

    /// <summary>Makes a scene loadable by name: <paramref name="build"/> fills the fresh scene tree and adds its behaviours.</summary>
    public void RegisterScene(string name, Action<GameContext> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        sceneBuilders[name] = build;
    }

    /// <summary>
    /// Asks for the named scene; at the end of this frame every behaviour is destroyed (newest first), every timed
    /// routine stops, and the scene is built into a new tree of the same size. Unknown names are refused.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            CreateLogger("host").Warn($"no scene named {name}");
            return false;
        }
        pendingScene = name;
        return true;
    }

    /// <summary>Swaps in the scene asked for, if any; the loop calls this between frames.</summary>
    public void SwitchPendingScene()
    {
        if (pendingScene is not { } name)
            return;
        pendingScene = null;
        foreach (var b in behaviours.AsEnumerable().Reverse().ToArray())
            RemoveBehaviour(b);
        Scheduler.StopAll();
        scene = new SceneTree(scene.CanvasSize.X, scene.CanvasSize.Y) { OnError = sceneError };
        SceneName = name;
        sceneBuilders[name](this);
    }
}
