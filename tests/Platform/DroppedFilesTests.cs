/*
 * Checks that dropped files are handed to each behaviour in the next frame and then forgotten.
 * Catcher records what it receives and can fail afterwards, which shows whether one failure keeps
 * the drop from the others.
 */
using Ludo.Platform.Hosting;
using Ludo.Platform.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Tests.Platform;

public sealed class DroppedFilesTests
{
    private sealed class Catcher(bool throws) : Behaviour
    {
        public List<IReadOnlyList<string>> Drops { get; } = [];

        public override void OnFilesDropped(IReadOnlyList<string> paths)
        {
            // Recorded before the throw, so that a failing catcher still shows it was called.
            Drops.Add(paths);
            if (throws)
                throw new InvalidOperationException("a component that fails on a drop");
        }
    }

    [Fact]
    public void ADrop_ReachesEveryBehaviourOnce_InItsFrameOnly_EvenPastOneThatFails()
    {
        var context = new GameContext(new ConfigurationBuilder().Build(), new FrameClock(), new FakeTimeProvider(), NullLoggerProvider.Instance);
        var host = new HeadlessHost(context);
        var failing = context.AddBehaviour(new Catcher(throws: true));
        var second = context.AddBehaviour(new Catcher(throws: false));
        host.Step();
        Assert.Empty(second.Drops);

        host.DropFiles("/tmp/a.png", "/tmp/b.txt");
        host.Step();
        // This frame has no new drop; a second delivery of the old one would break the Single
        // checks below.
        host.Step();

        Assert.Single(failing.Drops);
        Assert.Equal(["/tmp/a.png", "/tmp/b.txt"], Assert.Single(second.Drops));
    }
}
