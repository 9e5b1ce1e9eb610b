namespace Ludo.Tests.Server;

/// <summary>Polling waits with a generous deadline, for conditions another thread makes true.</summary>
internal static class Wait
{
    // Generous, so a loaded machine never fails a test that is merely slow.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            await Task.Delay(5);
        }
    }
}
