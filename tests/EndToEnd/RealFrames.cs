using System.Diagnostics;
using Ludo.Platform.Hosting;

namespace Ludo.Tests.EndToEnd;

/// <summary>Runs several headless clients side by side in real time, as their phones would.</summary>
internal static class RealFrames
{
    /// <summary>Steps every host by the real time that passed until <paramref name="done"/> holds; fails with <paramref name="what"/> at the deadline.</summary>
    public static void Until(Func<bool> done, string what, TimeSpan deadline, params HeadlessHost[] hosts)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (!done())
        {
            Assert.True(watch.Elapsed < deadline, $"{what} did not happen within {deadline.TotalSeconds} s");
            Thread.Sleep(5);
            var now = watch.Elapsed;
            foreach (var host in hosts)
                host.Step((now - last).TotalSeconds);
            last = now;
        }
    }
}
