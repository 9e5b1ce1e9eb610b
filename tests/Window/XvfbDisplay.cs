using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Tests.Window;

/// <summary>
/// Gives the window tests a display: the one in DISPLAY when set, else a private Xvfb server on a
/// display it picks itself (-displayfd), stopped when the tests are done. The variable is set in the
/// native environment too, because the windowing library reads it there.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    public const string XvfbPath = "/usr/bin/Xvfb";

    private readonly Process? server;
    private readonly bool started;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) || !OperatingSystem.IsLinux())
        {
            Display = existing;
            return;
        }
        if (!File.Exists(XvfbPath))
        {
            Problem = $"no DISPLAY and no {XvfbPath}";
            return;
        }
        var start = new ProcessStartInfo(XvfbPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1024x1400x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // Xvfb writes the display number once it accepts connections.
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result?.Trim(), out var number))
        {
            Stop();
            Problem = "Xvfb did not report a display";
            return;
        }
        Display = $":{number}";
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        setenv("DISPLAY", Display, 1);
        started = true;
    }

    /// <summary>The display the tests draw on, or null when none could be had.</summary>
    public string? Display { get; }

    /// <summary>Why there is no display.</summary>
    public string? Problem { get; private set; }

    /// <summary>Whether a window can be opened here at all (checked when tests are discovered).</summary>
    public static bool CanProvide =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || File.Exists(XvfbPath);

    /// <summary>Fails the test with the reason when the display could not be had.</summary>
    public void EnsureAvailable()
    {
        if (Problem is not null)
            throw new InvalidOperationException($"No display for the window tests: {Problem}");
    }

    public void Dispose()
    {
        if (!started)
            return;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        unsetenv("DISPLAY");
        Stop();
    }

    private void Stop()
    {
        if (server is null)
            return;
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
