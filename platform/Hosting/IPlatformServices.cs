namespace Ludo.Platform.Hosting;

/// <summary>What the device offers beyond drawing and sound: clipboard, links, screen sleep, screenshots.</summary>
public interface IPlatformServices
{
    string GetClipboard();

    void SetClipboard(string text);

    /// <summary>Opens a link in the system's handler; false when none could.</summary>
    bool OpenUrl(string url);

    void KeepScreenOn(bool on);

    /// <summary>Saves the last drawn frame as a PNG file; false when there is no frame to save.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Whether a runtime permission is held; a desktop grants everything.</summary>
    bool HasPermission(string permission) => true;

    /// <summary>Asks the player for a runtime permission; a desktop has nothing to ask.</summary>
    void RequestPermission(string permission)
    {
    }
}
