using Ludo.Platform.Graphics;
using Ludo.Platform.Input;
using Ludo.Platform.Logging;

namespace Ludo.Platform.Hosting;

/// <summary>
/// One frame, the same for every host: clock, input, awaited continuations, component updates,
/// timed routines, scene update, drawing, end-of-frame routines. A failing component is logged, never fatal.
/// </summary>
public sealed class GameLoop
{
    private readonly GameContext context;
    private readonly Logger log;
    private readonly List<Behaviour> frameBehaviours = [];
    private bool quitSent;

    public GameLoop(GameContext context)
    {
        this.context = context;
        log = context.CreateLogger("loop");
    }

    public GameContext Context => context;

    public bool HasFocus { get; private set; } = true;

    public void RunFrame(double realSeconds, InputSnapshot input, IRenderer renderer)
    {
        // Awaited work started during the frame resumes on this thread at a later frame's pump.
        var previous = SynchronizationContext.Current;
        context.SyncContext.Install();
        try
        {
            Frame(realSeconds, input, renderer);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void Frame(double realSeconds, InputSnapshot input, IRenderer renderer)
    {
        context.Clock.Advance(realSeconds);
        context.Scene.ProcessInput(input);
        if (input.DroppedFiles.Count > 0)
            FilesDropped(input.DroppedFiles.ToArray());
        context.SyncContext.Pump();
        frameBehaviours.Clear();
        frameBehaviours.AddRange(context.Behaviours);
        // Written out rather than through Guard: a lambda or method group per component would be allocated every frame.
        foreach (var b in frameBehaviours)
        {
            if (b.Destroyed || b.Started)
                continue;
            try
            {
                b.Started = true;
                b.Start();
            }
            catch (Exception e)
            {
                Failed(b, "start", e);
            }
        }
        foreach (var b in frameBehaviours)
        {
            if (b.Destroyed)
                continue;
            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                Failed(b, "update", e);
            }
        }
        context.Scheduler.RunFrame();
        context.Scene.Update(context.Clock);
        context.Audio.Update();
        context.Scene.Draw(renderer);
        context.Scheduler.RunEndOfFrame();
        context.SwitchPendingScene();
    }

    public void SetFocus(bool focused)
    {
        if (focused == HasFocus)
            return;
        HasFocus = focused;
        foreach (var b in context.Behaviours.ToArray())
            Guard(b, "focus", () => b.OnApplicationFocus(focused));
    }

    // A copy per drop, so a component may keep the list; drops are rare, frames are not.
    private void FilesDropped(string[] paths)
    {
        foreach (var b in context.Behaviours.ToArray())
        {
            if (!b.Destroyed)
                Guard(b, "files dropped", () => b.OnFilesDropped(paths));
        }
    }

    /// <summary>
    /// Tells every component the app is quitting, once, then destroys them, both in the reverse of the order they
    /// were added: a component may still use one added before it (a screen says goodbye over the link it was given).
    /// </summary>
    public void Quit()
    {
        if (quitSent)
            return;
        quitSent = true;
        var lastFirst = context.Behaviours.Reverse().ToArray();
        foreach (var b in lastFirst)
            Guard(b, "quit", b.OnApplicationQuit);
        foreach (var b in lastFirst)
            Guard(b, "destroy", () => context.RemoveBehaviour(b));
    }

    private void Guard(Behaviour b, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Failed(b, what, e);
        }
    }

    private void Failed(Behaviour b, string what, Exception e) => log.Error($"{b.GetType().Name} failed in {what}", e);
}
