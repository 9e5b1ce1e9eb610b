using System.Diagnostics;
using Ludo.Platform.Hosting;
using Ludo.Platform.Logging;
using Rl = Raylib_cs.Raylib;

namespace Ludo.Platform.Raylib;

/// <summary>
/// Device services of the desktop window: the system clipboard, links opened by the desktop's handler
/// (xdg-open, open, or the shell on Windows), screenshots of the canvas. Screen sleep is the desktop's business.
/// </summary>
public sealed class RaylibPlatformServices : IPlatformServices
{
    private static readonly HashSet<string> AllowedSchemes = new(StringComparer.OrdinalIgnoreCase)
    {
        "http", "https", "mailto", "tel", "sms", "whatsapp", "upi",
    };

    private readonly RaylibHost host;
    private readonly Logger log;
    private readonly Func<string, bool> launcher;

    /// <param name="launcher">Opens a checked link; the default starts the desktop's handler without a shell.</param>
    public RaylibPlatformServices(RaylibHost host, Logger log, Func<string, bool>? launcher = null)
    {
        this.host = host;
        this.log = log;
        this.launcher = launcher ?? Launch;
    }

    public bool ScreenKeptOn { get; private set; }

    public string GetClipboard() => Rl.GetClipboardText_() ?? "";

    public void SetClipboard(string text) => Rl.SetClipboardText(text ?? "");

    /// <summary>Opens an absolute link of a known scheme; anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!IsOpenable(url))
        {
            // Links can carry session ids in their query, so only their shape is logged.
            log.Warn($"refused to open a link that is not an absolute address of a known scheme ({url?.Length ?? 0} characters)");
            return false;
        }
        return launcher(url);
    }

    public void KeepScreenOn(bool on) => ScreenKeptOn = on;

    public bool SaveScreenshot(string path) => host.SaveScreenshot(path);

    /// <summary>Whether a link is one we hand to the system: absolute, a known scheme, no control characters.</summary>
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && url.Length <= 8192
        && !url.Any(char.IsControl)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && AllowedSchemes.Contains(uri.Scheme);

    private bool Launch(string url)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
                start = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url);
            }
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warn("no program could open the link", e);
            return false;
        }
    }
}
