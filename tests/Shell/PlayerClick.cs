using Ludo.Platform.Hosting;

namespace Ludo.Tests.Shell;

/// <summary>
/// A click as the player makes it: inside a frame's thread context, so an awaited request comes back on a later
/// frame; then one frame runs.
/// </summary>
public static class PlayerClick
{
    public static void On(HeadlessHost host, GameContext context, string name)
    {
        var previous = SynchronizationContext.Current;
        context.SyncContext.Install();
        try
        {
            Assert.True(host.Click(name), $"{name} is not on screen");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        host.Step();
    }
}
