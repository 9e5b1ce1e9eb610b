using System.Diagnostics;

namespace Ludo.Platform.Raylib;

/// <summary>
/// A private Xvfb display for tests and benches on machines without a screen: it picks a free display
/// itself (-displayfd) and is stopped on dispose.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    public const string Path = "/usr/bin/Xvfb";

    private readonly Process process;

    private XvfbServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// <summary>The display to put in DISPLAY, as ":N".</summary>
    public string Display { get; }

    /// <summary>Starts Xvfb and waits until it accepts connections; null with the reason when it cannot.</summary>
    public static XvfbServer? TryStart(out string? problem)
    {
        problem = null;
        if (!File.Exists(Path))
        {
            problem = $"no {Path}";
            return null;
        }
        var start = new ProcessStartInfo(Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1024x1400x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start);
        if (process is null)
        {
            problem = "Xvfb did not start";
            return null;
        }
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Xvfb writes the display number once it accepts connections.
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result?.Trim(), out var number))
        {
            new XvfbServer(process, "").Dispose();
            problem = "Xvfb did not report a display";
            return null;
        }
        return new XvfbServer(process, $":{number}");
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
