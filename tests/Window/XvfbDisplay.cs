using System.Runtime.InteropServices;
using Ludo.Platform.Raylib;

namespace Ludo.Tests.Window;

/// <summary>
/// Gives the window tests a display: the one in DISPLAY when set, else a private Xvfb server on a
/// display it picks itself (-displayfd), stopped when the tests are done. The variable is set in the
/// native environment too, because the windowing library reads it there.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly XvfbServer? server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) || !OperatingSystem.IsLinux())
        {
            Display = existing;
            return;
        }
        server = XvfbServer.TryStart(out var problem);
        if (server is null)
        {
            Problem = problem;
            return;
        }
        Display = server.Display;
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        setenv("DISPLAY", Display, 1);
    }

    /// <summary>The display the tests draw on, or null when none could be had.</summary>
    public string? Display { get; }

    /// <summary>Why there is no display.</summary>
    public string? Problem { get; private set; }

    /// <summary>Whether a window can be opened here at all (checked when tests are discovered).</summary>
    public static bool CanProvide =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || File.Exists(XvfbServer.Path);

    /// <summary>Why window tests are skipped here, or null when they can run.</summary>
    public static string? SkipReason => CanProvide ? null : $"needs DISPLAY or {XvfbServer.Path}";

    /// <summary>Fails the test with the reason when the display could not be had.</summary>
    public void EnsureAvailable()
    {
        if (Problem is not null)
            throw new InvalidOperationException($"No display for the window tests: {Problem}");
    }

    public void Dispose()
    {
        if (server is null)
            return;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        unsetenv("DISPLAY");
        server.Dispose();
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
