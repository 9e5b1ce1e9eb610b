/*
 * Checks that posted callbacks wait for Pump and run on the thread that calls it, first with plain
 * posts and then with a real await that finishes on a pool thread.
 */
using Ludo.Platform.Routines;

namespace Ludo.Tests.Platform;

public class FrameSynchronizationContextTests
{
    [Fact]
    public void Pump_RunsOnlyWhatWasQueuedBeforeIt_OnTheCallingThread()
    {
        var context = new FrameSynchronizationContext();
        var ran = new List<int>();
        // The callback posted from inside a pump waits for the next one, so work that keeps
        // reposting itself cannot hold up a frame.
        context.Post(_ => { ran.Add(1); context.Post(_ => ran.Add(3), null); }, null);
        context.Post(_ => ran.Add(2), null);
        context.Pump();
        Assert.Equal([1, 2], ran);
        context.Pump();
        Assert.Equal([1, 2, 3], ran);
    }

    [Fact]
    public async Task AwaitedWork_ResumesWhenTheFrameLoopPumps()
    {
        var context = new FrameSynchronizationContext();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        Task work;
        try
        {
            context.Install();
            // An await captures the current context, so Resume has to start while this one is in
            // place.
            work = Resume();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        async Task Resume()
        {
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
        }

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (resumedOn is null && DateTime.UtcNow < deadline)
        {
            context.Pump();
            // Sleeping instead of awaiting keeps the loop on the thread whose id was noted.
            Thread.Sleep(2);
        }
        await work;
        Assert.Equal(mainThread, resumedOn);
    }
}
