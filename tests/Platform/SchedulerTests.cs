/*
 * Drives the scheduler by hand with a clock that moves only when told, so waits can be checked
 * frame by frame without real delays. Test routines write to a shared log, and the tests compare
 * its entries and their order. A full frame advances the clock, runs the routines that are due and
 * then runs the end-of-frame waits.
 */
using System.Collections;
using Ludo.Platform.Routines;
using Ludo.Platform.Timing;

namespace Ludo.Tests.Platform;

public class SchedulerTests
{
    // Yielding null waits one frame.
    private static readonly object? NextFrame = null;

    private readonly FrameClock clock = new();
    private readonly Scheduler scheduler;
    private readonly List<string> log = [];

    public SchedulerTests() => scheduler = new Scheduler(clock);

    /// <summary>
    /// The clock must move first, because RunFrame decides which waits are over by the current
    /// time.
    /// </summary>
    private void Frame(double dt = 0.1)
    {
        clock.Advance(dt);
        scheduler.RunFrame();
        scheduler.RunEndOfFrame();
    }

    /// <summary>
    /// Logs name0 before the first wait and the next number after each one, so two waits give three
    /// entries. NextFrame is used instead of a bare null, which C# would take as the whole params
    /// array and make waits.Length throw.
    /// </summary>
    private IEnumerator Steps(string name, params object?[] waits)
    {
        log.Add($"{name}0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"{name}{i + 1}");
        }
    }

    [Fact]
    public void FirstStepRunsInsideStart_NextStepOnTheNextFrame()
    {
        scheduler.Start(Steps("a", NextFrame, NextFrame));
        Assert.Equal(["a0"], log);
        Frame();
        Assert.Equal(["a0", "a1"], log);
        // The second of these frames finds the routine finished, so it must add nothing to the
        // log.
        Frame();
        Frame();
        Assert.Equal(["a0", "a1", "a2"], log);
        Assert.Equal(0, scheduler.Count);
    }

    [Fact]
    public void RoutineStartedDuringAFrame_DoesNotStepAgainInThatFrame()
    {
        IEnumerator Outer()
        {
            yield return null;
            // The inner routine's first step runs inside Start, which is why inner0 comes before
            // outer in the log.
            scheduler.Start(Steps("inner", NextFrame));
            log.Add("outer");
        }

        scheduler.Start(Outer());
        Frame();
        Assert.Equal(["inner0", "outer"], log);
        Frame();
        Assert.Equal(["inner0", "outer", "inner1"], log);
    }

    [Theory]
    [InlineData(1.0, 0.1, 10)]
    [InlineData(0.5, 0.25, 2)]
    [InlineData(2.0, 1.0 / 60, 120)]
    public void WaitSeconds_ResumesOnTheFirstFrameAtOrPastTheTime(double seconds, double dt, int frames)
    {
        // For 1 second at 0.1 per frame, nine frames reach about 0.9 and must not resume it. The
        // tenth adds a tiny extra, since ten additions of 0.1 in floating point fall just short of
        // 1.
        scheduler.Start(Steps("w", new WaitSeconds(seconds)));
        for (var i = 0; i < frames - 1; i++)
            Frame(dt);
        Assert.Equal(["w0"], log);
        Frame(dt + 1e-9);
        Assert.Equal(["w0", "w1"], log);
    }

    [Fact]
    public void GameTimeWaits_FollowTheTimeScale_RealTimeWaitsDoNot()
    {
        clock.TimeScale = 0;
        scheduler.Start(Steps("game", new WaitSeconds(1)));
        scheduler.Start(Steps("real", new WaitRealSeconds(1)));
        // Eleven frames give about 1.1 seconds of real time, enough for the real wait, while game
        // time stands still at scale 0.
        for (var i = 0; i < 11; i++)
            Frame();
        Assert.Contains("real1", log);
        Assert.DoesNotContain("game1", log);
    }

    [Fact]
    public void EndOfFrameWait_ResumesInTheSameFrameAfterDrawing()
    {
        scheduler.Start(Steps("e", WaitEndOfFrame.Instance));
        // Calls the two stages separately, because Frame would leave no moment to look at the log
        // between them.
        clock.Advance(0.1);
        scheduler.RunFrame();
        Assert.Equal(["e0"], log);
        scheduler.RunEndOfFrame();
        Assert.Equal(["e0", "e1"], log);
    }

    [Fact]
    public void NestedRoutinesAndWaitingOnAnother_RunInOrder()
    {
        IEnumerator Parent()
        {
            // A yielded enumerator runs to its end before the parent goes on; yielding the handle
            // from Start, as below, waits for a separately started routine in the same way.
            yield return Steps("child", NextFrame);
            log.Add("after-child");
            var other = scheduler.Start(Steps("other", new WaitSeconds(0.3)));
            yield return other;
            log.Add("after-other");
        }

        scheduler.Start(Parent());
        for (var i = 0; i < 8; i++)
            Frame();
        Assert.Equal(["child0", "child1", "after-child", "other0", "other1", "after-other"], log);
    }

    [Fact]
    public void Stop_StopAllOfAnOwner_AndCancelledDelay_NeverRunAgain()
    {
        var owner = new object();
        var a = scheduler.Start(Steps("a", NextFrame, NextFrame));
        scheduler.Start(Steps("b", NextFrame), owner);
        scheduler.Start(Steps("c", NextFrame));
        var fired = false;
        // Due on the first frame below, so fired would become true if the cancellation had no
        // effect.
        var delay = scheduler.Delay(0.1, () => fired = true);
        a.Stop();
        scheduler.StopAll(owner);
        delay.Cancel();
        Frame();
        Frame();
        Assert.Equal(["a0", "b0", "c0", "c1"], log);
        Assert.False(fired);
        Assert.False(delay.IsPending);
    }

    [Fact]
    public void ThrowingRoutine_EndsAlone_AndIsReported()
    {
        IEnumerator Bad()
        {
            // The first yield moves the exception out of Start and into RunFrame, where it must
            // not stop the routine started after this one.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        Exception? reported = null;
        scheduler.OnError = e => reported = e;
        scheduler.Start(Bad());
        scheduler.Start(Steps("ok", NextFrame, NextFrame));
        Frame();
        Frame();
        Assert.IsType<InvalidOperationException>(reported);
        Assert.Equal(["ok0", "ok1", "ok2"], log);
    }
}
