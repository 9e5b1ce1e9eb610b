namespace Ludo.Platform.Hosting;

/// <summary>
/// A component driven by the frame loop: started once, updated every frame in registration order,
/// told about focus, dropped files and quit, destroyed with its host. Everything here runs on the main thread.
/// </summary>
public abstract class Behaviour
{
    /// <summary>The host that runs this behaviour; set when it is added.</summary>
    public GameContext Context { get; internal set; } = null!;

    public bool Started { get; internal set; }

    public bool Destroyed { get; internal set; }

    /// <summary>Before the first frame it takes part in.</summary>
    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>Files were dropped on the window; <paramref name="paths"/> are as the system gave them, unchecked.</summary>
    public virtual void OnFilesDropped(IReadOnlyList<string> paths)
    {
    }

    public virtual void OnApplicationQuit()
    {
    }

    public virtual void OnDestroy()
    {
    }
}
