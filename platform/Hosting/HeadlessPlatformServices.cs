namespace Ludo.Platform.Hosting;

/// <summary>Platform services without a device: an in-memory clipboard, links remembered instead of opened.</summary>
public sealed class HeadlessPlatformServices : IPlatformServices
{
    private string clipboard = "";

    public List<string> OpenedUrls { get; } = [];

    public bool ScreenKeptOn { get; private set; }

    public string GetClipboard() => clipboard;

    public void SetClipboard(string text) => clipboard = text ?? "";

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    public void KeepScreenOn(bool on) => ScreenKeptOn = on;

    public bool SaveScreenshot(string path) => false;
}
