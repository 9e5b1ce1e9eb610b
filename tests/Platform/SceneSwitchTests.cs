/*
 * Runs a game context in a headless host, switches scenes by name and reads a shared log to see
 * what started, ended and in which order. The switch is requested between frames and takes effect
 * only when the host steps again.
 */
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Ludo.Platform.Scene;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Platform;

/// <summary>Loading a scene by name: at the frame's end the old behaviours and routines go and the new scene is built.</summary>
public sealed class SceneSwitchTests
{
    /// <summary>
    /// Records its start and its destruction in the shared log, so the order across behaviours can
    /// be compared as one list.
    /// </summary>
    private sealed class Probe(string name, List<string> log) : Behaviour
    {
        public override void Start() => log.Add(name + " start");

        public override void OnDestroy() => log.Add(name + " destroyed");
    }

    [Fact]
    public void LoadScene_DestroysTheOldBehavioursNewestFirst_StopsRoutines_AndBuildsTheNamedScene()
    {
        var clock = new FrameClock();
        var context = new GameContext(new ConfigurationBuilder().Build(), clock, TimeProvider.System, new MemoryLogSink());
        var host = new HeadlessHost(context);
        var log = new List<string>();
        context.Scene.Root.Add(new Node("oldWidget"));
        context.AddBehaviour(new Probe("a", log));
        context.AddBehaviour(new Probe("b", log));
        context.Scheduler.Delay(1, () => log.Add("old routine ran"));
        context.RegisterScene("Next", c =>
        {
            c.Scene.Root.Add(new Node("newWidget"));
            c.AddBehaviour(new Probe("c", log));
        });
        host.StepFrames(1);

        // An unregistered name returns false and leaves the current scene in place.
        Assert.False(context.LoadScene("Missing"));
        Assert.True(context.LoadScene("Next"));
        // LoadScene only queues the switch: the old node is still there until the next frame has
        // run.
        Assert.NotNull(context.Scene.Find("oldWidget"));
        host.StepFrames(1);
        // Further frames give the old delayed action time to log, had it survived the switch.
        host.StepFrames(120);

        Assert.Equal(["a start", "b start", "b destroyed", "a destroyed", "c start"], log);
        Assert.Equal(("Next", null, true), (context.SceneName, context.Scene.Find("oldWidget"), context.Scene.Find("newWidget") is not null));
        Assert.Single(context.Behaviours);
    }
}
