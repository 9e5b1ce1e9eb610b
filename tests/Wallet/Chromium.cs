using Microsoft.Playwright;

namespace Ludo.Tests.Wallet;

/// <summary>Debian's Chromium driven by Playwright: no browser is downloaded, the installed one is launched by path.</summary>
internal static class Chromium
{
    public const string ExecutablePath = "/usr/bin/chromium";

    /// <summary>Why browser tests cannot run here, or null when they can.</summary>
    public static string? SkipReason => File.Exists(ExecutablePath) ? null : $"no Chromium at {ExecutablePath} (apt-get install -y chromium)";

    public static async Task<(IPlaywright, IBrowser)> LaunchAsync()
    {
        var playwright = await Playwright.CreateAsync();
        // The sandbox needs user namespaces that containers rarely give; the pages opened are our own.
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ExecutablePath,
            Headless = true,
            Args = ["--no-sandbox"],
            Timeout = 30_000,
        });
        return (playwright, browser);
    }
}
