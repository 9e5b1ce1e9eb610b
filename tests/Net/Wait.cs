using System.Diagnostics;

namespace Ludo.Tests.Net;

/// <summary>Polling with a generous deadline, never a fixed sleep as the assertion.</summary>
internal static class Wait
{
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    /// <summary>Polls <paramref name="condition"/> (calling <paramref name="frame"/> first, if given) until it holds or the deadline passes.</summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? timeout = null, Action? frame = null)
    {
        var limit = timeout ?? Long;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            frame?.Invoke();
            if (condition())
                return;
            if (watch.Elapsed > limit)
                throw new TimeoutException($"timed out after {limit.TotalSeconds:0} s waiting for {what}");
            Thread.Sleep(5);
        }
    }
}
